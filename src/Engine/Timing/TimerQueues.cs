namespace RouteSiege.Engine;

/// <summary>
/// Routines waiting for a number of seconds on one clock, filed by that number: waits of the same length filed
/// one after another fall due in the same order, so each length is a queue whose head is the next due, and a
/// frame reads only the waits that fall due in it. Lengths beyond the first few share one list read whole.
/// </summary>
internal sealed class TimerQueues
{
    // A game waits a handful of lengths (an effect's second, a sensor's tenth); beyond these they share the list.
    private const int QueuesKept = 16;
    // Waits of stopped routines stay filed until they fall due, which bounds them for short waits (a bullet's
    // lifetime cut short by a hit); they are cleared out only once they far outnumber the live ones.
    private const int StaleCleared = 1024;
    private const int StalePerLive = 4;

    private readonly List<TimerQueue> queues = new();
    private readonly List<Timer> loose = new();
    private int filed;
    private int stale;

    /// <summary>Timers held, stale ones among them.</summary>
    public int Filed => filed;

    public void Add(float seconds, double at, RoutineRun run, int ticket)
    {
        var timer = new Timer(at, run, ticket);
        filed++;
        var queue = QueueFor(seconds);
        if (queue is null) loose.Add(timer);
        else queue.Enqueue(timer);
    }

    /// <summary>A run filed here was stopped before its wait was over.</summary>
    public void NoteStopped()
    {
        stale++;
        if (stale >= StaleCleared && stale >= StalePerLive * (filed - stale)) ClearStale();
    }

    /// <summary>Moves the waits over by <paramref name="now"/> and filed before <paramref name="frame"/> into <paramref name="due"/>.</summary>
    public void TakeDue(double now, long frame, List<RoutineScheduler.Due> due)
    {
        for (var q = 0; q < queues.Count; q++)
        {
            var queue = queues[q];
            while (queue.Count > 0)
            {
                ref readonly var head = ref queue.Head;
                if (!(now >= head.At)) break;
                var run = head.Run;
                if (run.Ticket != head.Ticket)
                {
                    Drop(queue);
                    if (stale > 0) stale--;
                    continue;
                }
                // Filed this frame: so was every wait behind it.
                if (run.YieldedOn >= frame) break;
                TakeOut(run, head.Ticket, due);
                Drop(queue);
            }
        }
        if (loose.Count > 0) TakeDueLoose(now, frame, due);
    }

    private void TakeDueLoose(double now, long frame, List<RoutineScheduler.Due> due)
    {
        var kept = 0;
        for (var i = 0; i < loose.Count; i++)
        {
            var timer = loose[i];
            var run = timer.Run;
            if (run.Ticket != timer.Ticket)
            {
                filed--;
                if (stale > 0) stale--;
                continue;
            }
            if (now >= timer.At && run.YieldedOn < frame)
            {
                filed--;
                TakeOut(run, timer.Ticket, due);
                continue;
            }
            loose[kept++] = timer;
        }
        loose.RemoveRange(kept, loose.Count - kept);
    }

    // Its timer is no longer held here, so a routine that ends or is stopped from now on leaves nothing stale.
    private static void TakeOut(RoutineRun run, int ticket, List<RoutineScheduler.Due> due)
    {
        run.Kind = WaitKind.Finished;
        due.Add(new RoutineScheduler.Due(run.Sequence, run, ticket));
    }

    private void Drop(TimerQueue queue)
    {
        queue.Dequeue();
        filed--;
    }

    private TimerQueue? QueueFor(float seconds)
    {
        // A length that is no number never falls due in order with the others.
        if (float.IsNaN(seconds)) return null;
        TimerQueue? empty = null;
        for (var i = 0; i < queues.Count; i++)
        {
            var queue = queues[i];
            if (queue.Seconds == seconds) return queue;
            if (queue.Count == 0) empty ??= queue;
        }
        if (empty is not null)
        {
            empty.Seconds = seconds;
            return empty;
        }
        if (queues.Count == QueuesKept) return null;
        var made = new TimerQueue(seconds);
        queues.Add(made);
        return made;
    }

    private void ClearStale()
    {
        for (var q = 0; q < queues.Count; q++) queues[q].RemoveWhere(static t => t.Run.Ticket != t.Ticket);
        loose.RemoveAll(static t => t.Run.Ticket != t.Ticket);
        filed = loose.Count;
        for (var q = 0; q < queues.Count; q++) filed += queues[q].Count;
        stale = 0;
    }

    internal readonly record struct Timer(double At, RoutineRun Run, int Ticket);

    /// <summary>A ring of timers in the order filed.</summary>
    private sealed class TimerQueue(float seconds)
    {
        private Timer[] items = new Timer[16];
        private int head;

        public float Seconds = seconds;

        public int Count { get; private set; }

        public ref readonly Timer Head => ref items[head];

        public void Enqueue(Timer timer)
        {
            if (Count == items.Length) Grow();
            items[(head + Count) % items.Length] = timer;
            Count++;
        }

        public void Dequeue()
        {
            items[head] = default;
            head = (head + 1) % items.Length;
            Count--;
        }

        /// <summary>Drops the timers <paramref name="gone"/> picks, in place and in order.</summary>
        public void RemoveWhere(Func<Timer, bool> gone)
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                var timer = items[(head + i) % items.Length];
                if (!gone(timer)) items[(head + n++) % items.Length] = timer;
            }
            for (var i = n; i < Count; i++) items[(head + i) % items.Length] = default;
            Count = n;
        }

        private void Grow()
        {
            var grown = new Timer[items.Length * 2];
            for (var i = 0; i < Count; i++) grown[i] = items[(head + i) % items.Length];
            items = grown;
            head = 0;
        }
    }
}
