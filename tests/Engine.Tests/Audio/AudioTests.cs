/*
 * Exercises audio playback and haptics of a World against a recording output instead of a sound
 * device. The constructor writes two clips to a throwaway content folder, builds a world rooted
 * there with a captured log, and then hands the recording output to the AudioSystem, which has to
 * happen before a source plays. Tests load clips through world.Resources, drive an AudioSource and
 * read back what the output and the log recorded. xUnit makes a new instance for each test case,
 * so no state carries over, and Dispose removes the folder.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so damaged clips written by one test
    /// cannot turn up in another.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "rs-audio-" + Guid.NewGuid().ToString("N"));
    private readonly World world;
    private readonly CapturingLogSink log;
    private readonly RecordingAudioOutput output = new();

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "Audio", "SFX"));
        File.WriteAllBytes(Path.Combine(content, "Audio", "SFX", "Coin.wav"), RecordingAudioOutput.SilentWave());
        // The file holds only the four bytes that open an Ogg page, yet a test below expects a
        // clip from it, so loading must not need to decode the sound.
        File.WriteAllBytes(Path.Combine(content, "Audio", "SFX", "Tank Shot.ogg"), "OggS"u8.ToArray());
        var engineLog = new Log { ConsoleEnabled = false };
        log = new CapturingLogSink();
        engineLog.AddSink(log);
        world = new World(new WorldOptions { Clock = new ManualClock(), Log = engineLog, ContentRoot = content });
        world.GetSystem<AudioSystem>().Output = output;
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    private AudioSource Source() => world.CreateObject("Speaker").Add<AudioSource>();

    /// <summary>
    /// The extension is optional: "Audio/SFX/Coin" finds Coin.wav and "Audio/SFX/Tank Shot" finds
    /// the .ogg, while a path that names its extension works as well.
    /// </summary>
    [Theory]
    [InlineData("Audio/SFX/Coin", "Coin.wav")]
    [InlineData("Audio/SFX/Tank Shot", "Tank Shot.ogg")]
    [InlineData("Audio/SFX/Coin.wav", "Coin.wav")]
    public void Clips_load_by_content_path_as_wav_or_ogg(string path, string file)
    {
        var clip = world.Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.Equal(file, Path.GetFileName(clip.FilePath));
        // Loading the same path twice must give the same object, so its users share one clip.
        Assert.Same(clip, world.Resources.Load<AudioClip>(path));
    }

    /// <summary>
    /// The rows are a file that does not exist, a climb out of the content root and an absolute
    /// path. Each must end in null and a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Audio/SFX/Missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void A_missing_or_unsafe_clip_path_gives_nothing_and_a_warning(string path)
    {
        Assert.Null(world.Resources.Load<AudioClip>(path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Offset 40 holds the data length in a WAV with the plain 44-byte header. Only that claim
    /// changes while the array keeps its size, so header and file disagree.
    /// </summary>
    private static byte[] WaveClaiming(uint dataBytes)
    {
        var wave = RecordingAudioOutput.SilentWave();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wave.AsSpan(40), dataBytes);
        return wave;
    }

    /// <summary>
    /// Each row is a label, the file's bytes and the text its warning must contain. In the short
    /// header, the "fmt " body starts at byte 20, so a cut at 30 leaves 10 of the 16 bytes it
    /// claims.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedClips => new()
    {
        { "a data chunk claiming 2 GB", WaveClaiming(2_000_000_000), "claims 2,000,000,000 bytes" },
        { "a data chunk claiming 256 MB", WaveClaiming(256 * 1024 * 1024), "claims 268,435,456 bytes" },
        { "random bytes", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))], "not a WAV file" },
        { "a header cut short", RecordingAudioOutput.SilentWave()[..30], "claims 16 bytes for its \"fmt \" chunk" },
        { "an ogg name on other bytes", [1, 2, 3], "not an Ogg file" },
    };

    [Theory]
    [MemberData(nameof(DamagedClips))]
    public void A_clip_whose_sizes_do_not_fit_its_file_never_reaches_the_decoder(string damage, byte[] bytes, string reason)
    {
        // The label decides the extension and with it which format is expected. The load below
        // names no extension, so it finds either file.
        var name = damage.StartsWith("an ogg", StringComparison.Ordinal) ? "Damaged.ogg" : "Damaged.wav";
        File.WriteAllBytes(Path.Combine(content, "Audio", "SFX", name), bytes);

        Assert.Null(world.Resources.Load<AudioClip>("Audio/SFX/Damaged"));

        Assert.True(log.Contains(LogLevel.Warning, reason), string.Join(" | ", log.Entries.Select(e => e.Text)));
        Assert.True(log.Contains(LogLevel.Warning, "goes on without it"));
    }

    [Fact]
    public void Two_one_shots_in_one_frame_both_sound_overlapped()
    {
        var source = Source();
        var coin = world.Resources.Load<AudioClip>("Audio/SFX/Coin");

        source.PlayOneShot(coin);
        source.PlayOneShot(coin);

        // Each one-shot gets a voice of its own, so the second coin does not cut off the first,
        // unlike a repeated Play.
        Assert.Equal(2, output.Plays.Count);
        Assert.Equal(2, output.PlayingCount);
        Assert.All(output.Plays, p => Assert.False(p.Loop));
    }

    [Fact]
    public void A_muted_source_is_silent_and_its_loop_comes_back_when_unmuted()
    {
        var source = Source();
        source.Clip = world.Resources.Load<AudioClip>("Audio/SFX/Coin");
        source.Loop = true;
        source.Volume = 0.6f;
        source.Play();
        var loop = output.Plays.Single().Voice;

        source.Mute = true;
        // A one-shot requested while muted is dropped, so the loop stays the single recorded play.
        // The loop itself runs on at volume 0, which is why IsPlaying holds and unmuting needs no
        // new Play.
        source.PlayOneShot(source.Clip);
        Assert.Single(output.Plays);
        Assert.Equal(0f, output.VolumeOf(loop));
        Assert.True(source.IsPlaying);

        source.Mute = false;
        Assert.Equal(0.6f, output.VolumeOf(loop));
    }

    [Fact]
    public void Stopping_or_disabling_a_source_silences_its_loop_and_one_shots()
    {
        var source = Source();
        var clip = world.Resources.Load<AudioClip>("Audio/SFX/Coin");
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(clip);
        source.Stop();
        Assert.Equal(0, output.PlayingCount);
        Assert.False(source.IsPlaying);

        // Both are started again so that switching the object off is tried on live voices, not on
        // ones that Stop has already ended.
        source.Play();
        source.PlayOneShot(clip);
        source.Object.SetActive(false);
        Assert.Equal(0, output.PlayingCount);
    }

    [Fact]
    public void Playing_again_restarts_the_clip_instead_of_stacking_it()
    {
        var source = Source();
        source.Clip = world.Resources.Load<AudioClip>("Audio/SFX/Coin");
        source.Loop = true;
        source.Play();
        source.Play();
        // Two plays were recorded but one voice still sounds, so the second Play must have ended
        // the first.
        Assert.Equal(2, output.Plays.Count);
        Assert.Equal(1, output.PlayingCount);
    }

    [Fact]
    public void Without_a_device_everything_runs_silently()
    {
        var silentWorld = TestWorld.Create();
        var source = silentWorld.CreateObject("Speaker").Add<AudioSource>();
        // The clip is built directly with a path to no real file, so these calls must get through
        // without ever needing its data.
        source.Clip = new AudioClip("Audio/SFX/Coin", "/nowhere/Coin.wav");
        source.Play();
        source.PlayOneShot(source.Clip);
        source.Mute = true;
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Haptic_pulses_are_counted_and_logged_unless_switched_off()
    {
        var haptics = world.GetSystem<Haptics>();
        haptics.Vibrate(25);
        Assert.Equal(1, haptics.PulseCount);
        Assert.Equal(25, haptics.LastPulseMilliseconds);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Debug && e.Text.Contains("25 ms"));

        // Neither a pulse while disabled nor one of zero length may count, so the total stays 1
        // and the last length stays 25. Haptics are enabled again before the zero, so that its
        // length alone is the reason for refusing it.
        haptics.Enabled = false;
        haptics.Vibrate(40);
        haptics.Enabled = true;
        haptics.Vibrate(0);
        Assert.Equal(1, haptics.PulseCount);
        Assert.Equal(25, haptics.LastPulseMilliseconds);
    }
}
