using System.Runtime.InteropServices;
using Raylib_cs;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// ALSA's null device, opened through ALSA_CONFIG_PATH, with a processor on the mix that measures what it
/// hears: proof that sound really reaches the mixer on a machine with no sound card.
/// </summary>
internal static unsafe class NullSoundDevice
{
    // Only the mixer's thread writes the running total; readers take differences. Resetting it from the test's
    // thread raced the mixer's read-add-write, which runs every period even in silence and could put the old total back.
    private static double total;
    private static double taken;

    /// <summary>Points ALSA at a null device described in a file under <paramref name="folder"/>.</summary>
    public static void Configure(string folder)
    {
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The native library reads the process environment, which .NET's own setter does not change.
        if (SetEnvironment("ALSA_CONFIG_PATH", config, 1) != 0) throw new InvalidOperationException("setenv failed");
    }

    public static void Listen()
    {
        taken = Total();
        Raylib.AttachAudioMixedProcessor(&Measure);
    }

    public static void StopListening() => Raylib.DetachAudioMixedProcessor(&Measure);

    /// <summary>Waits until the mix has gone quiet and returns what it heard since the last call.</summary>
    /// <param name="playing">Whether the plays being heard are still under way: no stillness counts before they end.</param>
    public static double Settle(Action? eachWait = null, Func<bool>? playing = null)
    {
        // Settled means still for a quarter of a second once the plays have ended: on a busy machine the mixer's
        // thread can pause mid-clip for longer than a few looks.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        var last = -1.0;
        var stillLooks = 0;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(60);
            eachWait?.Invoke();
            var underWay = playing?.Invoke() == true;
            var heardSoFar = Total() - taken;
            stillLooks = !underWay && heardSoFar == last && heardSoFar > 0 ? stillLooks + 1 : 0;
            if (stillLooks >= 4) break;
            last = heardSoFar;
        }
        Thread.Sleep(60);
        var now = Total();
        var heard = now - taken;
        taken = now;
        return heard;
    }

    /// <summary>What the mix carried over <paramref name="seconds"/> of listening, after a short wait for changes to reach it.</summary>
    public static double Hear(double seconds, Action? eachWait = null)
    {
        var settle = DateTime.UtcNow.AddSeconds(0.25);
        while (DateTime.UtcNow < settle)
        {
            Thread.Sleep(30);
            eachWait?.Invoke();
        }
        var start = Total();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Thread.Sleep(30);
            eachWait?.Invoke();
        }
        var now = Total();
        taken = now;
        return now - start;
    }

    private static double Total() => Volatile.Read(ref total);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Measure(void* buffer, uint frames)
    {
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var sum = 0.0;
        foreach (var s in samples) sum += Math.Abs(s);
        Volatile.Write(ref total, total + sum);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);
}
