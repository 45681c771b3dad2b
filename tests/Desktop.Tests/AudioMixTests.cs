using System.Runtime.InteropServices;
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

/// <summary>
/// Sound really reaches the mixer: the sound library opens ALSA's null device (set up through
/// ALSA_CONFIG_PATH) and a processor attached to the mix sees the samples.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class AudioMixTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("rs-alsa").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [AlsaFact]
    public void Played_clips_are_mixed_muted_ones_are_not_and_one_clip_overlaps_itself()
    {
        NullSoundDevice.Configure(folder);
        var wav = Path.Combine(folder, "level.wav");
        WriteFlatLevel(wav, seconds: 0.6);

        var output = WindowAudioOutput.TryOpen();
        Assert.True(output is not null, "the null sound device did not open");
        try
        {
            NullSoundDevice.Listen();
            var clip = new AudioClip("level", wav);
            Assert.True(output.Prepare(clip));
            Assert.Equal(0.6f, clip.LengthSeconds, 0.01f);

            // The null device takes samples as fast as they come, so a clip is mixed through in moments.
            var silent = output.Play(clip, volume: 0f, loop: false);
            Assert.True(NullSoundDevice.Settle() < 1.0, "a play at volume 0 was heard");
            output.Stop(silent);

            var one = NullSoundDevice.Settle(playing: Playing(output.Play(clip, 0.8f, loop: false)));
            Assert.True(one > 100, $"the mix saw almost nothing ({one})");

            // The mixer runs on its own thread, and a busy machine can hold it up across a reading: the margins tell
            // half from whole and one play from two, not the last percent.
            Assert.Equal(0.5, NullSoundDevice.Settle(playing: Playing(output.Play(clip, 0.4f, loop: false))) / one, 0.15);

            // Two plays of one clip in the same frame are both mixed in full (one replacing the other would give 1). The
            // mixer may start them a period apart: a flat level adds up whatever the offset, where a tone would partly cancel.
            var first = output.Play(clip, 0.8f, loop: false);
            var second = output.Play(clip, 0.8f, loop: false);
            Assert.Equal(2.0, NullSoundDevice.Settle(playing: Playing(first, second)) / one, 0.35);
            output.Update();
            Assert.False(output.IsPlaying(first), "a one-shot ends with its clip");
            NullSoundDevice.StopListening();
        }
        finally
        {
            output.Close();
        }

        Func<bool> Playing(params AudioVoice[] voices) => () => Array.Exists(voices, output.IsPlaying);
    }

    /// <summary>A clip holding one steady positive level: what the mix hears of it adds up across overlapping plays.</summary>
    internal static void WriteFlatLevel(string path, double seconds)
    {
        const int rate = 44100;
        var count = (int)(rate * seconds);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + count * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(count * 2);
        for (var i = 0; i < count; i++) writer.Write((short)12000);
    }
}

/// <summary>Needs Linux with ALSA's library; the CI script installs it.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "ALSA's library (libasound2) is not installed; the CI script installs it.";
    }
}
