namespace RouteSiege.Engine;

/// <summary>
/// The vibration facility. Desktops have no motor, so a pulse is counted and written to the log at debug
/// level; the global switch turns every pulse off.
/// </summary>
public sealed class Haptics : EngineSystem
{
    public bool Enabled { get; set; } = true;

    /// <summary>Pulses made since the start (switched-off ones not counted).</summary>
    public int PulseCount { get; private set; }

    /// <summary>Length of the last pulse in milliseconds; 0 before the first.</summary>
    public int LastPulseMilliseconds { get; private set; }

    /// <summary>Raised for each pulse made, with its length, for a host that has a motor.</summary>
    public event Action<int>? Pulsed;

    public void Vibrate(int milliseconds)
    {
        if (!Enabled || milliseconds <= 0) return;
        PulseCount++;
        LastPulseMilliseconds = milliseconds;
        World.Log.Debug($"Vibrate {milliseconds} ms");
        Pulsed?.Invoke(milliseconds);
    }
}
