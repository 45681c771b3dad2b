using System.Numerics;
using System.Runtime.InteropServices;

namespace RouteSiege.Game;

/// <summary>
/// Plans a route as a good player would: through the gates worth having (a moving gate where it will be
/// when the squad gets there, a blinking one while it shows), round walls and saws, then over every enemy
/// base in the shortest order. The gates come first, so the squad is at its biggest when it fights.
/// </summary>
public sealed class RoutePlanner
{
    /// <summary>The squad leader's walking speed.</summary>
    public const float WalkSpeed = 7f;

    /// <summary>How far before and after a gate the route runs straight through it.</summary>
    public const float GateApproach = 2.5f;

    /// <summary>A timed gate must be right this long either side of the squad's expected arrival.</summary>
    public const double TimingSlack = 0.35;

    /// <summary>Longest the bot will wait before letting go, for the timed gates to come round.</summary>
    public const double ReleaseHorizon = 14;

    public const int MaxGates = 5;
    public const int MovingGateCrossings = 7;
    private const int MaxSequences = 4000;
    private const double ReleaseStep = 1.0 / 60;

    private readonly BotPlanningGrid grid;

    public RoutePlanner(BotPlanningGrid grid)
    {
        this.grid = grid;
    }

    /// <summary>Seconds from letting go until the front of the squad has walked its first stretch; found by watching the squads.</summary>
    public float StartLag { get; init; } = 0.55f;

    /// <param name="start">The squad leader's position.</param>
    /// <param name="bases">Enemy base buildings still standing.</param>
    /// <param name="now">The game time now.</param>
    /// <param name="drawSeconds">How long drawing a route of a given length takes.</param>
    public BotPlan Plan(Vector3 start, IReadOnlyList<Vector3> bases, IReadOnlyList<GateForecast> gates, double now, Func<float, double> drawSeconds)
    {
        start = Flat(start);
        var usable = gates.Where(g => g.IsUsable).OrderByDescending(g => g.Factor).Take(MaxGates).ToList();
        var crossings = usable.Select(Crossings).ToList();
        var timings = usable.Select(g => g.Timing()).ToList();

        // Search gate sequences: which gates, in what order, where to cross the moving ones.
        var best = (Value: 1, Time: double.MaxValue, Steps: Array.Empty<(int Gate, int Crossing)>());
        var steps = new List<(int Gate, int Crossing)>();
        var visited = 0;
        void Search(Vector3 at, float length, List<(GateTiming Gate, Vector3 Point, float Arrival)> timed, int staticValue)
        {
            if (++visited > MaxSequences) return;
            var toBases = bases.Count == 0 ? 0 : bases.Min(b => grid.Path(at, b).Length);
            var total = length + toBases;
            var earliest = now + drawSeconds(total);
            var (value, release) = BestRelease(timed, staticValue, earliest);
            var time = release - now + total / WalkSpeed;
            if (value > best.Value || value == best.Value && time < best.Time) best = (value, time, steps.ToArray());
            if (steps.Count >= usable.Count) return;
            for (var g = 0; g < usable.Count; g++)
            {
                if (steps.Exists(s => s.Gate == g)) continue;
                for (var c = 0; c < crossings[g].Count; c++)
                {
                    var pass = Passage(at, timings[g], crossings[g][c]);
                    if (pass is null) continue;
                    var (entry, point, exit) = pass.Value;
                    var approach = grid.Path(at, entry).Length;
                    var arrival = length + approach + GateApproach;
                    steps.Add((g, c));
                    var gate = usable[g];
                    if (gate.IsTimed)
                    {
                        timed.Add((timings[g], point, arrival));
                        Search(exit, arrival + GateApproach, timed, staticValue);
                        timed.RemoveAt(timed.Count - 1);
                    }
                    else
                    {
                        Search(exit, arrival + GateApproach, timed, staticValue * gate.Factor);
                    }
                    steps.RemoveAt(steps.Count - 1);
                }
            }
        }
        Search(start, 0, new List<(GateTiming, Vector3, float)>(), 1);

        // Lay out the chosen route: the gates, then the bases in the shortest order.
        var route = new List<Vector3> { start };
        var passed = new List<(GateTiming Gate, Vector3 Point, float Arrival)>();
        var staticFactor = 1;
        var at = start;
        var walked = 0f;
        foreach (var (g, c) in best.Steps)
        {
            var (entry, point, exit) = Passage(at, timings[g], crossings[g][c])!.Value;
            walked += Append(route, at, entry);
            walked += GateApproach;
            route.Add(point);
            passed.Add((timings[g], point, walked));
            walked += GateApproach;
            route.Add(exit);
            at = exit;
            if (!usable[g].IsTimed) staticFactor *= usable[g].Factor;
        }
        foreach (var b in BestBaseOrder(at, bases))
        {
            walked += Append(route, at, b);
            at = b;
        }

        var timedPassed = passed.Where(p => p.Gate.Forecast.IsTimed).ToList();
        var (factor, releaseAt) = BestRelease(timedPassed, staticFactor, now + drawSeconds(walked));
        var kept = passed.Where(p => !p.Gate.Forecast.IsTimed || Works(p.Gate, p.Point, releaseAt + p.Arrival / WalkSpeed + StartLag)).Select(p => p.Gate.Forecast).ToList();
        return new BotPlan(route, kept, factor, releaseAt, walked);
    }

    /// <summary>Adds the path from <paramref name="from"/> to <paramref name="to"/>, ending exactly on <paramref name="to"/>.</summary>
    private float Append(List<Vector3> route, Vector3 from, Vector3 to)
    {
        var (length, corners) = grid.Path(from, to);
        foreach (var c in corners) route.Add(c);
        var last = route[^1];
        if (Vector3.Distance(last, to) > 0.3f)
        {
            length += Vector3.Distance(last, to);
            route.Add(to);
        }
        return length;
    }

    private List<Vector3> BestBaseOrder(Vector3 from, IReadOnlyList<Vector3> bases)
    {
        var order = bases.Select(Flat).ToList();
        var best = new List<Vector3>(order);
        var bestLength = float.MaxValue;
        foreach (var permutation in Permutations(order))
        {
            var length = 0f;
            var at = from;
            foreach (var b in permutation)
            {
                length += grid.Path(at, b).Length;
                at = b;
                if (length >= bestLength) break;
            }
            if (length < bestLength)
            {
                bestLength = length;
                best = permutation.ToList();
            }
        }
        return best;
    }

    private static IEnumerable<IReadOnlyList<Vector3>> Permutations(List<Vector3> items)
    {
        if (items.Count <= 1)
        {
            yield return items;
            yield break;
        }
        // More bases than any stage has would make this slow; keep them in the given order then.
        if (items.Count > 6)
        {
            yield return items;
            yield break;
        }
        for (var i = 0; i < items.Count; i++)
        {
            var rest = new List<Vector3>(items);
            rest.RemoveAt(i);
            foreach (var tail in Permutations(rest))
            {
                var list = new List<Vector3>(tail.Count + 1) { items[i] };
                list.AddRange(tail);
                yield return list;
            }
        }
    }

    /// <summary>The best time to let go in the window from <paramref name="earliest"/>, and what the gates are worth then.</summary>
    private (int Value, double Release) BestRelease(List<(GateTiming Gate, Vector3 Point, float Arrival)> timed, int staticValue, double earliest)
    {
        if (timed.Count == 0) return (staticValue, earliest);
        var best = (Value: 0, Release: earliest);
        var gates = CollectionsMarshal.AsSpan(timed);
        // Every gate here multiplies by two or more, so no later moment beats one where all of them work.
        var most = staticValue;
        foreach (ref readonly var gate in gates) most *= gate.Gate.Factor;
        for (var r = earliest; r <= earliest + ReleaseHorizon; r += ReleaseStep)
        {
            var value = staticValue;
            foreach (ref readonly var gate in gates)
            {
                if (Works(gate.Gate, gate.Point, r + gate.Arrival / WalkSpeed + StartLag)) value *= gate.Gate.Factor;
            }
            if (value <= best.Value) continue;
            best = (value, r);
            if (value == most) break;
        }
        return best;
    }

    /// <summary>Whether the gate is there to be walked through at <paramref name="time"/>, with slack either side.</summary>
    private static bool Works(GateTiming gate, Vector3 point, double time)
    {
        for (var k = -1; k <= 1; k++)
        {
            var t = time + k * TimingSlack;
            if (!gate.ShowsAt(t)) return false;
            if (!gate.Moves) continue;
            var offset = Flat(gate.PositionAt(t)) - point;
            var along = MathF.Abs(Vector3.Dot(offset, gate.Across));
            var through = MathF.Abs(Vector3.Dot(offset, gate.Normal));
            if (along > gate.Width / 2 - 0.6f || through > 1.2f) return false;
        }
        return true;
    }

    /// <summary>Where a route can cross the gate: its place, or for a moving gate points along its track.</summary>
    private List<Vector3> Crossings(GateForecast gate)
    {
        var result = new List<Vector3>();
        if (!gate.Moves)
        {
            result.Add(Flat(gate.Gate.Node.Position));
            return result;
        }
        var track = gate.Gate.movementPointsTemp.Select(Flat).ToList();
        var candidates = new List<Vector3>(track);
        for (var i = 0; i < track.Count; i++)
        {
            var a = track[i];
            var b = track[(i + 1) % track.Count];
            if (track.Count == 2 && i == 1) break;
            for (var f = 0.25f; f < 0.8f; f += 0.25f) candidates.Add(Vector3.Lerp(a, b, f));
        }
        foreach (var c in candidates)
        {
            if (grid.IsClear(c) && !result.Exists(r => Vector3.Distance(r, c) < 1f)) result.Add(c);
        }
        // Turning points first: a gate lingers there.
        return result.Take(MovingGateCrossings).ToList();
    }

    /// <summary>The straight run through a gate at <paramref name="point"/>, entered from the side nearer <paramref name="from"/>.</summary>
    private (Vector3 Entry, Vector3 Point, Vector3 Exit)? Passage(Vector3 from, GateTiming gate, Vector3 point)
    {
        var normal = gate.Normal;
        foreach (var reach in Reaches)
        {
            var a = point - normal * reach;
            var b = point + normal * reach;
            if (Vector3.DistanceSquared(from, b) < Vector3.DistanceSquared(from, a)) (a, b) = (b, a);
            if (grid.IsClear(a) && grid.IsClear(point) && grid.IsClear(b)) return (a, point, b);
        }
        return null;
    }

    // Straight through a gate from its full approach, or from a shorter one where a wall is near.
    private static readonly float[] Reaches = { GateApproach, 1.5f };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
