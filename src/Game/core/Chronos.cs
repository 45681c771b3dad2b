using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Calls a callback after some seconds of scaled time (stopped while the time scale is 0) or of real
/// time. Runs each call as a routine on its own hidden object, so the caller's object may go away.
/// </summary>
public sealed class Chronos : Component
{
    public const string ObjectName = "[UTILITY]Chronos";

    /// <summary>The scheduler of the world the host made current; null until first used.</summary>
    public static Chronos? instance
    {
        [ForHostsAndTests] get => World.Current.GetState<State>().Instance;
        [ForHostsAndTests] set => World.Current.GetState<State>().Instance = value;
    }

    /// <summary>Whether a deferred call has completed in the world the host made current.</summary>
    public static bool chronosInit
    {
        [ForHostsAndTests] get => InitDoneIn(World.Current);
    }

    [ForHostsAndTests]
    public static void WaitOnSecond(Action act, float delay) => WaitOnSecond(World.Current, act, delay);

    [ForHostsAndTests]
    public static void WaitOnRealtimeSecond(Action act, float delay) => WaitOnRealtimeSecond(World.Current, act, delay);

    [ForHostsAndTests]
    public static void CheckInit() => CheckInit(World.Current);

    /// <summary>Calls <paramref name="act"/> after <paramref name="delay"/> seconds of <paramref name="world"/>'s scaled time.</summary>
    public static void WaitOnSecond(World world, Action act, float delay) => Start(world, act, Wait.Seconds(SafeDelay(delay)));

    /// <summary>Calls <paramref name="act"/> after <paramref name="delay"/> real seconds, also while the time scale is 0.</summary>
    public static void WaitOnRealtimeSecond(World world, Action act, float delay) => Start(world, act, Wait.RealSeconds(SafeDelay(delay)));

    public static Chronos? InstanceIn(World world) => world.GetState<State>().Instance;

    public static bool InitDoneIn(World world) => world.GetState<State>().ChronosInit;

    /// <summary>Makes <paramref name="world"/>'s scheduler if it has none (or it was destroyed).</summary>
    public static void CheckInit(World world)
    {
        var state = world.GetState<State>();
        if (state.Instance is not null && !state.Instance.Object.IsDestroyed) return;
        MDL.Log(world, "Chronos usage detected!!");
        MDL.Log(world, "Chronos Init...");
        var holder = world.CreateObject(ObjectName);
        holder.HiddenFromHierarchy = true;
        state.Instance = holder.Add<Chronos>();
    }

    public void IsInitDone()
    {
        var state = World.GetState<State>();
        if (state.ChronosInit) return;
        MDL.Log(World, "Chronos Init Done!");
        state.ChronosInit = true;
    }

    protected override void OnCreated()
    {
        var state = World.GetState<State>();
        if (state.Instance is not null && state.Instance != this && !state.Instance.Object.IsDestroyed)
        {
            Object.Destroy();
            return;
        }
        state.Instance = this;
    }

    protected override void OnDestroyed()
    {
        // Pending calls go with the object; the next request makes a new scheduler.
        var state = World.GetState<State>();
        if (state.Instance == this) state.Instance = null;
    }

    private static void Start(World world, Action act, Wait wait)
    {
        ArgumentNullException.ThrowIfNull(act);
        CheckInit(world);
        var scheduler = world.GetState<State>().Instance!;
        scheduler.StartRoutine(scheduler.Deferred(act, wait));
    }

    private IEnumerator<Wait> Deferred(Action act, Wait wait)
    {
        yield return wait;
        IsInitDone();
        act();
    }

    // A NaN delay would never come due; treat it like 0 rather than leave a screen waiting for good.
    private static float SafeDelay(float delay) => float.IsNaN(delay) ? 0f : delay;

    private sealed class State
    {
        public Chronos? Instance;
        public bool ChronosInit;
    }
}
