/*
 * Checks when components receive their callbacks and in what order as objects are created,
 * enabled, paused, destroyed or fail. Small private components record or provoke calls; a test
 * steps the world by whole frames and compares the record with the expected sequence. Creation and
 * enabling happen at once on an active object, starting waits for the next frame, and destruction
 * is applied at the end of a frame. Tests that care about the settled order clear the record first
 * and then run further frames.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Keeps a separate list per component, for the sequence one object sees. The label is read at
    /// each call, so it shows whether it was set before the callback ran.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Label = "";

        protected internal override void OnCreated() => Calls.Add($"{Label}created");
        protected internal override void OnEnabled() => Calls.Add($"{Label}enabled");
        protected internal override void OnStarted() => Calls.Add($"{Label}started");
        protected internal override void OnFrame() => Calls.Add($"{Label}frame");
        protected internal override void OnPhysicsStep() => Calls.Add($"{Label}physics");
        protected internal override void OnDisabled() => Calls.Add($"{Label}disabled");
        protected internal override void OnDestroyed() => Calls.Add($"{Label}destroyed");
    }

    /// <summary>
    /// Creates an object from inside a frame callback, once: the guard on Spawned stops later
    /// frames from adding more.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Recorder? Spawned;

        protected internal override void OnFrame()
        {
            if (Spawned is not null) return;
            Spawned = World.CreateObject("child").Add<Recorder>();
        }
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var world = TestWorld.Create();
        var obj = world.CreateObject("unit");
        var recorder = obj.Add<Recorder>();

        // One 0.02 s frame holds exactly one physics step.
        world.Step(1, 0.02f);
        obj.Destroy();
        Assert.Contains("frame", recorder.Calls); // not destroyed until the frame ends
        // This frame is too short for another physics step, but the object still gets its frame
        // call before it goes. That gives one "physics" and two "frame" entries.
        world.Step(1, 0.01f);

        Assert.Equal(new[] { "created", "enabled", "started", "physics", "frame", "frame", "disabled", "destroyed" }, recorder.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var world = TestWorld.Create();
        var obj = world.CreateObject("doomed");
        var recorder = obj.Add<Recorder>();
        world.Step(1);

        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        // Between Destroy and the end of the frame the object is in a middle state: IsDestroyed is
        // still false, yet lookups no longer return it.
        Assert.Null(world.Scene.FindFirst<Recorder>()); // already skipped by lookups
        Assert.DoesNotContain("destroyed", recorder.Calls);

        world.Step(1);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(world.Scene.Roots);
        var framesBefore = recorder.Calls.Count(c => c == "frame");
        // Three more frames must add nothing to the record of a destroyed component.
        world.Step(3);
        Assert.Equal(framesBefore, recorder.Calls.Count(c => c == "frame"));
    }

    [Fact]
    public void Objects_created_during_a_frame_start_before_their_first_frame()
    {
        var world = TestWorld.Create();
        var spawner = world.CreateObject("spawner").Add<Spawner>();
        world.Step(1);
        var spawned = spawner.Spawned!;
        // The new object is created and enabled inside the spawner's callback, but its start and
        // first frame wait for the next step.
        Assert.Equal(new[] { "created", "enabled" }, spawned.Calls);

        world.Step(1);
        Assert.Equal(new[] { "created", "enabled", "started", "frame" }, spawned.Calls.Where(c => c != "physics"));
    }

    [Fact]
    public void Template_components_are_created_after_the_whole_tree_is_built()
    {
        var world = TestWorld.Create();
        string? seenLabel = null;
        var template = world.Resources.RegisterTemplate("Prefabs/Test/Thing", root =>
        {
            var recorder = root.Add<Recorder>();
            // Set after Add, yet it appears in the "created" entry below, which is possible only
            // if callbacks wait for the builder to finish.
            recorder.Label = "configured:";
            seenLabel = string.Join(",", recorder.Calls);
        });

        var instance = world.Instantiate(template);

        Assert.Equal("", seenLabel); // nothing ran while building
        // The instance is named after the last part of the template's path.
        Assert.Equal("Thing", instance.Name);
        Assert.Equal(new[] { "configured:created", "configured:enabled" }, instance.Get<Recorder>()!.Calls);
    }

    [Fact]
    public void Disabled_and_inactive_components_get_no_frames_and_start_when_enabled()
    {
        var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Node);
        var recorder = child.Add<Recorder>();
        parent.SetActive(false);
        world.Step(2);
        // Switching the parent off before the first frame disables the child without it ever
        // having started.
        Assert.Equal(new[] { "created", "enabled", "disabled" }, recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays on; only the combined state follows the parent, so switching
        // the parent on is enough to bring the child back.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        world.Step(1);
        // "enabled" is recorded a second time, while "started" comes once, just before the first
        // frame.
        Assert.Equal(new[] { "created", "enabled", "disabled", "enabled", "started", "frame" }, recorder.Calls.Where(c => c != "physics"));

        recorder.Enabled = false;
        world.Step(2);
        // Two frames passed after disabling, and no call follows "disabled".
        Assert.Equal("disabled", recorder.Calls[^1]);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_created_when_it_is_first_activated()
    {
        var world = TestWorld.Create();
        var obj = world.CreateObject("sleeper");
        obj.SetActive(false);
        var recorder = obj.Add<Recorder>();
        world.Step(1);
        // Even "created" is held back while the object is inactive, and a passing frame does not
        // bring it on.
        Assert.Empty(recorder.Calls);

        obj.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, recorder.Calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var world = TestWorld.Create(out var log);
        // Made before the recorder, so the failure comes ahead of the call that must still happen.
        world.CreateObject("bad").Add<Thrower>();
        var good = world.CreateObject("good").Add<Recorder>();
        world.Step(1);
        Assert.Contains("frame", good.Calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void A_failing_callback_between_others_costs_only_its_own_call_each_frame()
    {
        var world = TestWorld.Create(out var log);
        var before = world.CreateObject("before").Add<Recorder>();
        world.CreateObject("bad").Add<Thrower>();
        var after = world.CreateObject("after").Add<Recorder>();
        world.Step(3, 0.02f);
        Assert.Equal(3, before.Calls.Count(c => c == "frame"));
        Assert.Equal(3, after.Calls.Count(c => c == "frame"));
        Assert.Equal(3, after.Calls.Count(c => c == "physics"));
        // Three frames and three physics steps each fail once, and each failure is logged: 3 + 3 =
        // 6.
        Assert.Equal(6, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("boom")));
    }

    [Fact]
    public void Components_destroyed_among_others_leave_the_rest_called_in_start_order()
    {
        var world = TestWorld.Create(out var log);
        var order = new List<string>();
        var objects = new List<SceneObject>();
        for (var i = 0; i < 8; i++)
        {
            var obj = world.CreateObject("o" + i);
            // The failing component sits among the loggers, so closing the gaps has to work around
            // one that throws. It writes nothing to the order itself.
            if (i == 5) obj.Add<Thrower>();
            else obj.Add<Logger>().Into = order;
            objects.Add(obj);
        }
        world.Step(1, 0.02f);
        objects[1].Destroy();
        objects[6].Destroy();
        // Applies the two destructions; the record is cleared afterwards so that only settled
        // frames are compared.
        world.Step(1, 0.02f);
        order.Clear();
        world.Step(2, 0.02f);
        // Within a step the physics calls of all components come first, then the frame calls, each
        // in start order. o5 is missing because it throws.
        var once = new[] { "p:o0", "p:o2", "p:o3", "p:o4", "p:o7", "f:o0", "f:o2", "f:o3", "f:o4", "f:o7" };
        Assert.Equal(once.Concat(once), order);
        objects[0].Destroy();
        world.Step(1, 0.02f);
        order.Clear();
        world.Step(1, 0.02f);
        Assert.Equal(new[] { "p:o2", "p:o3", "p:o4", "p:o7", "f:o2", "f:o3", "f:o4", "f:o7" }, order);
    }

    // Gaps closed frame after frame, a later one first and then ones before it, with newcomers joining at the end
    // each time: the holes of one frame must not leave the list shuffled for the next.
    [Theory]
    [InlineData(new[] { 6 }, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, new[] { 7 })]
    [InlineData(new[] { 0, 9 }, new[] { 3, 4, 5 })]
    [InlineData(new[] { 9 }, new[] { 9 + 1 })]
    public void Gaps_left_in_successive_frames_keep_the_start_order(int[] firstGone, int[] thenGone)
    {
        var world = TestWorld.Create();
        var order = new List<string>();
        var objects = new List<SceneObject>();
        // Names each object after its index in the list, so the expected order can be worked out
        // from indices alone.
        void AddOne()
        {
            var obj = world.CreateObject("o" + objects.Count);
            obj.Add<Logger>().Into = order;
            objects.Add(obj);
        }
        for (var i = 0; i < 10; i++) AddOne();
        world.Step(1);
        foreach (var i in firstGone) objects[i].Destroy();
        // The newcomer joins while the destructions of this frame are still pending. It becomes
        // o10, the object that the last case destroys in the next round.
        AddOne();
        world.Step(1);
        foreach (var i in thenGone) objects[i].Destroy();
        AddOne();
        world.Step(2);
        order.Clear();
        world.Step(1);

        // Twelve objects were made in all. For { 1, 2 } and then { 7 }, the order left is o0, o3
        // to o6, o8 to o11.
        var expected = Enumerable.Range(0, objects.Count).Where(i => !firstGone.Contains(i) && !thenGone.Contains(i)).Select(i => "f:o" + i);
        Assert.Equal(expected, order.Where(call => call.StartsWith("f:")));
    }

    [Theory]
    [InlineData(false, new[] { "o0", "o1", "o2" })]
    [InlineData(true, new[] { "o0", "o2", "o1" })]
    public void A_component_whose_frames_were_paused_comes_back_after_the_others_unless_woken_in_the_same_frame(bool frameBetween, string[] expected)
    {
        var world = TestWorld.Create();
        var order = new List<string>();
        var loggers = Enumerable.Range(0, 3).Select(i =>
        {
            var logger = world.CreateObject("o" + i).Add<Logger>();
            logger.Into = order;
            return logger;
        }).ToList();
        world.Step(1);

        world.PauseFrames(loggers[1]);
        // This frame decides the outcome: with it the paused component loses its place and returns
        // at the end, without it the order stays as it was.
        if (frameBetween) world.Step(1);
        world.ResumeFrames(loggers[1]);
        // Lets the resumed component settle in before the record is cleared and one frame is
        // compared.
        world.Step(1);
        order.Clear();
        world.Step(1);

        Assert.Equal(expected.Select(name => "f:" + name), order.Where(call => call.StartsWith("f:")));
    }

    [Fact]
    public void A_component_disabled_and_enabled_again_before_its_first_frame_starts_once()
    {
        var world = TestWorld.Create();
        var first = world.CreateObject("first").Add<Recorder>();
        var second = world.CreateObject("second").Add<Recorder>();
        first.Enabled = false;
        // Off and on again before any frame must not queue the component twice, or "started" would
        // appear a second time.
        first.Enabled = true;

        world.Step(1);

        Assert.Equal(["created", "enabled", "disabled", "enabled", "started", "frame"], first.Calls.Where(c => c != "physics"));
        Assert.Single(second.Calls, "started");
    }

    [Fact]
    public void Looking_at_the_scene_while_a_frames_destructions_are_applied_disturbs_none_of_them()
    {
        var world = TestWorld.Create();
        var roots = Enumerable.Range(0, 6).Select(i => world.CreateObject("r" + i)).ToList();
        var seen = new List<string>();
        // Sits on r1, the first to be destroyed below, so its callback runs while r2 and r4 are
        // still waiting for their turn.
        var looker = roots[1].Add<DestroyLooker>();
        looker.Seen = seen;
        world.Step(1);

        foreach (var i in new[] { 1, 2, 4 }) roots[i].Destroy();
        world.Step(1);

        Assert.Equal(["r0", "r3", "r5"], world.Scene.Roots.Select(r => r.Name));
        Assert.Equal(3, world.Scene.CountObjects());
        // Told of its end, the first destroyed saw the others pending and found only those left standing.
        Assert.Equal(["found r0", "not found r2", "found r3", "not found r4"], seen);
    }

    /// <summary>
    /// Reads the scene from inside OnDestroyed, the moment when the list of roots is being changed.
    /// </summary>
    private sealed class DestroyLooker : Component
    {
        public List<string> Seen = new();

        protected internal override void OnDestroyed()
        {
            // r0 and r3 stay while r2 and r4 are pending; the findings are recorded in the order
            // of this array.
            foreach (var name in new[] { "r0", "r2", "r3", "r4" })
            {
                Seen.Add((World.Scene.FindObject(name) is null ? "not found " : "found ") + name);
                // The value is discarded; what matters is that the list of roots is read in the
                // middle of the destructions.
                _ = World.Scene.Roots.Count;
            }
        }
    }

    /// <summary>
    /// Several loggers write to one shared list, which shows the order of calls across objects. The
    /// prefix tells frame calls from physics calls.
    /// </summary>
    private sealed class Logger : Component
    {
        /// <summary>
        /// Starts with a list of its own, so a call that comes before a test assigns the shared one
        /// does not fail.
        /// </summary>
        public List<string> Into = new();
        protected internal override void OnFrame() => Into.Add("f:" + Object.Name);
        protected internal override void OnPhysicsStep() => Into.Add("p:" + Object.Name);
    }

    /// <summary>
    /// Fails in both the frame and the physics callback; the tests look for its message in the log.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
        protected internal override void OnPhysicsStep() => throw new InvalidOperationException("boom");
    }
}
