using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Calls a callback after some seconds of scaled time (stopped while the time scale is 0) or of real
/// time. Runs each call as a routine on its own hidden object, so the caller's object may go away.
/// </summary>
public sealed class Chronos : Component
{
    public const string ObjectName = "[UTILITY]Chronos";

    /// <summary>The scheduler of the world running on this thread; null until first used.</summary>
    public static Chronos? instance
    {
        get => World.Current.GetState<State>().Instance;
        set => World.Current.GetState<State>().Instance = value;
    }

    /// <summary>Whether a deferred call has completed in the world running on this thread.</summary>
    public static bool chronosInit => World.Current.GetState<State>().ChronosInit;

    public static void WaitOnSecond(Action act, float delay) => Start(act, Wait.Seconds(SafeDelay(delay)));

    public static void WaitOnRealtimeSecond(Action act, float delay) => Start(act, Wait.RealSeconds(SafeDelay(delay)));

    public static void CheckInit()
    {
        var state = World.Current.GetState<State>();
        if (state.Instance is not null && !state.Instance.Object.IsDestroyed) return;
        MDL.Log("Chronos usage detected!!");
        MDL.Log("Chronos Init...");
        var holder = World.Current.CreateObject(ObjectName);
        holder.HiddenFromHierarchy = true;
        state.Instance = holder.Add<Chronos>();
    }

    public void IsInitDone()
    {
        var state = World.GetState<State>();
        if (state.ChronosInit) return;
        MDL.Log("Chronos Init Done!");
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

    private static void Start(Action act, Wait wait)
    {
        ArgumentNullException.ThrowIfNull(act);
        CheckInit();
        var scheduler = World.Current.GetState<State>().Instance!;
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
