/*
 * Tests the PreLoader routines, which look up a template or audio clip by path and hand the result
 * to a callback. Setup builds a world with one registered template and a runner object; each test
 * adds a ProbeComponent to the runner, starts a load on it and steps the world until the callback
 * has had time to come. Delivery is never immediate, so results are read only after stepping. A
 * missing resource still calls back, with null, and logs a warning.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class PreLoaderTests
{
    private const string BoxPath = "Prefabs/Test/Box";

    private static (World World, CapturingLogSink Log, SceneObject Runner) Setup()
    {
        var world = CoreWorld.Create(out var log);
        // The template's child Lid lets a test see that a copy brings its descendants along.
        world.Resources.RegisterTemplate(BoxPath, root => root.World.CreateObject("Lid", root.Node));
        return (world, log, world.CreateObject("Runner"));
    }

    [Fact]
    public void A_found_template_arrives_as_a_copy_under_the_parent_a_physics_step_later_and_is_hidden_after_the_callback()
    {
        var (world, _, runner) = Setup();
        var parent = world.CreateObject("Parent");
        SceneObject? delivered = null;
        var activeInCallback = false;
        var stepAtStart = world.PhysicsStepCount;
        // Minus one stands for no callback, so the later comparison with the starting step cannot
        // pass by accident.
        var stepInCallback = -1L;

        world.Step(1);
        var component = runner.Add<ProbeComponent>();
        component.StartRoutine(PreLoader.Load(world, BoxPath, copy =>
        {
            delivered = copy;
            activeInCallback = copy!.ActiveSelf;
            stepInCallback = world.PhysicsStepCount;
        }, parent.Node, false));
        // StartRoutine returns before anything is delivered; callers must not expect the copy on
        // the next statement.
        Assert.Null(delivered);
        world.Step(6);

        Assert.NotNull(delivered);
        Assert.Equal("Box", delivered.Name);
        Assert.Same(parent.Node, delivered.Node.Parent);
        Assert.NotNull(delivered.Node.FindDescendant("Lid"));
        Assert.True(activeInCallback, "the callback sees the copy as stored");
        // The final false argument hides the copy, but only after the callback has seen it active.
        // A callback can therefore still work with a live object.
        Assert.False(delivered.ActiveSelf);
        Assert.True(stepInCallback > stepAtStart);
    }

    [Fact]
    public void A_missing_template_warns_with_the_path_and_delivers_nothing()
    {
        var (world, log, runner) = Setup();
        var called = false;
        SceneObject? delivered = null;

        // The separate flag tells a callback that received null from one that never came, since
        // delivered would be null either way.
        runner.Add<ProbeComponent>().StartRoutine(PreLoader.Load(world, "Prefabs/UI/Nope here", copy => (called, delivered) = (true, copy), null, true));
        world.Step(6);

        Assert.True(called);
        Assert.Null(delivered);
        Assert.Contains("This Path: Prefabs/UI/Nope here may not be found, therefore return null", log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Loading_raw_hands_over_the_template_itself_and_makes_no_copy()
    {
        var (world, _, runner) = Setup();
        // The runner already exists here, so a higher count afterwards could only come from an
        // object made by the load.
        var before = world.Scene.CountObjects();
        ObjectTemplate? template = null;

        runner.Add<ProbeComponent>().StartRoutine(PreLoader.LoadRaw(world, BoxPath, t => template = t));
        world.Step(6);

        // Sameness matters: the callback gets the very instance that the resource store returns,
        // so changing it would change the template for later users.
        Assert.Same(world.Resources.LoadTemplate(BoxPath), template);
        Assert.Equal(before, world.Scene.CountObjects());
    }

    [Fact]
    public void A_missing_clip_warns_and_delivers_nothing()
    {
        var (world, log, runner) = Setup();
        var called = false;
        AudioClip? clip = null;

        runner.Add<ProbeComponent>().StartRoutine(PreLoader.LoadAudio(world, "Audio/SFX/NoSuchClip", c => (called, clip) = (true, c)));
        world.Step(6);

        Assert.True(called);
        Assert.Null(clip);
        // The expected text is built by PreLoader's own MissingText, so this checks that the
        // warning is logged with the path and not its exact wording.
        Assert.Contains(PreLoader.MissingText("Audio/SFX/NoSuchClip"), log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void A_load_stopped_before_it_delivers_never_calls_back()
    {
        var (world, _, runner) = Setup();
        var called = false;
        runner.Add<ProbeComponent>().StartRoutine(PreLoader.Load(world, BoxPath, _ => called = true));
        // Deactivating the runner ends the routine it hosts. The load belongs to its host, so a
        // caller that hides the host before delivery never gets its callback.
        runner.SetActive(false);
        world.Step(6);
        Assert.False(called);
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the routines a component to run on.
    /// </summary>
    private sealed class ProbeComponent : Component;
}
