using System.Runtime.InteropServices;

namespace RouteSiege.Desktop;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP into the same orderly end as the window's close button: the frame
/// loop stops, the world shuts down and writes what is pending, and the log gets its closing line. A
/// second signal while that runs ends the process at once, as it would have without this.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public ShutdownSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system knows every signal.
            }
        }
    }

    /// <summary>Cancelled when a signal asks the game to end.</summary>
    public CancellationToken Stop => stop.Token;

    /// <summary>The signal that asked ("SIGTERM"), or null.</summary>
    public string? Received { get; private set; }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        stop.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Received = context.Signal.ToString();
        stop.Cancel();
    }
}
