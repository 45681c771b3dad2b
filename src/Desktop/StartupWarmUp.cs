using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Plays the start-up once, unseen, in a world of its own on a spare core while the window opens: the runtime
/// compiles each method the first time it runs, and the first frames would otherwise wait for that. The world
/// keeps its profile in memory, logs nowhere and has no sound device, so it leaves nothing behind.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>Game seconds played at the most: far past the start-up's hand-over to the menu.</summary>
    public const float MaxSeconds = 10f;

    private const float FirstFrame = 0.25f;
    private const float Frame = 1f / 60f;

    /// <summary>Plays until the menu shows (the demo: a second); false when the run failed or never got there.</summary>
    /// <param name="afterFirstFrame">
    /// Called once the first frame's code has run, before the rest: the window's own first frame waits for this part
    /// only, and the rest would compete with the window while it opens.
    /// </param>
    public static bool Run(HostOptions options, Action? afterFirstFrame = null)
    {
        // Code compiled ahead of time has nothing to warm.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return true;
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = new Log { ConsoleEnabled = false } });
        try
        {
            world.GetSystem<AudioSystem>();
            var screens = GameStartup.Build(world, options with { Play = false });
            // The window's first frame comes late and long; then steady frames.
            world.Step(1, FirstFrame);
            ReadAsDrawn(world);
            afterFirstFrame?.Invoke();
            var limit = screens is null ? 1f : MaxSeconds;
            while (world.Time.Time < limit)
            {
                world.Step(1, Frame);
                if (screens is { StartupDone: true }) return true;
            }
            return screens is null;
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here fails again, and is reported, in the real world.
            return false;
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>What the window's UI drawing reads before it draws: what covers the scene, the draw order and every label's layout.</summary>
    private static void ReadAsDrawn(World world)
    {
        if (!world.TryGetSystem<UiSystem>(out var ui)) return;
        var order = new List<UiRect>();
        UiDrawer.ReadCover(ui, world.Screen.Width, world.Screen.Height, order, new List<System.Numerics.Vector4>());
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            order.Clear();
            canvases[c].CollectDrawOrder(order);
            for (var i = 0; i < order.Count; i++)
            {
                if (order[i].Text is not { } text) continue;
                var layout = text.Layout;
                for (var r = 0; r < layout.Count; r++) _ = layout[r].Box;
            }
        }
    }

    /// <summary>
    /// Compiles the drawing code the first frame runs, which needs the window and so cannot be played here: the
    /// UI and scene drawers and the window library's calls they make.
    /// </summary>
    public static void PrepareDrawing()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        Prepare(typeof(UiDrawer));
        Prepare(typeof(UiQuadBatch));
        Prepare(typeof(UiAtlas));
        Prepare(typeof(SceneRenderer));
        Prepare(typeof(RenderBatcher));
        Prepare(typeof(WindowHost));
        Prepare(typeof(WindowInput));
        Prepare(typeof(StartupMeasure));
        // Its key table is made at the first frame's first read otherwise.
        RuntimeHelpers.RunClassConstructor(typeof(WindowInput).TypeHandle);
    }

    private const DynamicallyAccessedMemberTypes AllMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static void Prepare([DynamicallyAccessedMembers(AllMethods)] Type type)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception)
            {
                // A method the runtime will not compile ahead of its call is simply compiled then.
            }
        }
    }
}
