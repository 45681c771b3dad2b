/*
 * Plays effects and music through the audio manager into an output opened on ALSA's null device,
 * and measures what reaches the mix. Both tests run inside WithNullDevice, which opens the output
 * and closes it afterwards, and call StartAudio for a world wired to that output. The world's
 * clock is manual, so each reading is given a callback that steps the game while the mix is
 * measured. Listening starts before the first reading; above 100 counts as heard, below 1.0 as
 * silence.
 */
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Desktop.Tests;

/// <summary>The game's sound effects, played the way the game plays them, reach the mixer; muted ones do not.</summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class AudioManagerMixTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("rs-alsa-game").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [AlsaFact]
    public void An_effect_played_through_the_audio_manager_is_mixed_and_a_muted_one_is_not() => WithNullDevice(output =>
    {
        var (world, audio, _) = StartAudio(output, storedMusic: true);
        Assert.NotNull(audio.SFXClip[(int)SFX.COIN]);
        // The music would drown what this listens for.
        audio.MuteBGM(true);
        NullSoundDevice.Listen();

        audio.PlaySFX(SFX.COIN);
        var heard = NullSoundDevice.Settle(() => world.Step(1, 0.02f));
        Assert.True(heard > 100, $"the coin was not mixed ({heard})");

        audio.MuteSound(true);
        // MuteSound takes the muted state while GameManager.Sound holds the opposite, so muting
        // must leave Sound false.
        Assert.False(GameManager.InstanceIn(world)!.Sound);
        audio.PlaySFX(SFX.COIN);
        Assert.True(NullSoundDevice.Settle(() => world.Step(1, 0.02f)) < 1.0, "a muted effect was heard");

        audio.MuteSound(false);
        audio.PlaySFX(SFX.YESSIR);
        Assert.True(NullSoundDevice.Settle(() => world.Step(1, 0.02f)) > 100, "unmuting did not bring the effects back");
        NullSoundDevice.StopListening();
        world.Shutdown();
    });

    [AlsaFact]
    public void Music_is_mixed_while_on_silent_while_muted_and_follows_the_stored_setting() => WithNullDevice(output =>
    {
        var (world, audio, game) = StartAudio(output, storedMusic: true);
        Assert.NotNull(audio.BGMClip[(int)BGM.MARCH]);
        NullSoundDevice.Listen();
        var step = () => world.Step(1, 0.02f);
        Assert.True(NullSoundDevice.Hear(0.5, step) > 100, "the music was not mixed");

        audio.MuteBGM(true);
        Assert.False(game.BGM);
        Assert.True(NullSoundDevice.Hear(0.5, step) < 1.0, "muted music was heard");

        audio.MuteBGM(false);
        Assert.True(game.BGM);
        Assert.True(NullSoundDevice.Hear(0.5, step) > 100, "unmuting did not bring the music back");
        world.Shutdown();

        // A profile that stored the music off starts silent.
        var (quiet, _, _) = StartAudio(output, storedMusic: false);
        // The listening begun for the first world still runs here. That world was shut down above,
        // so its music cannot be mistaken for this one's.
        Assert.True(NullSoundDevice.Hear(0.5, () => quiet.Step(1, 0.02f)) < 1.0, "music stored off was heard");
        NullSoundDevice.StopListening();
        quiet.Shutdown();
    });

    /// <summary>Runs <paramref name="test"/> with the sound output opened on ALSA's null device, and closes it after.</summary>
    private void WithNullDevice(Action<WindowAudioOutput> test)
    {
        // The configuration must be in place before TryOpen, since opening the output is what
        // picks the device.
        NullSoundDevice.Configure(folder);
        var output = WindowAudioOutput.TryOpen();
        Assert.True(output is not null, "the null sound device did not open");
        try
        {
            test(output);
        }
        finally
        {
            output.Close();
        }
    }

    private static (World World, AudioManager Audio, GameManager Game) StartAudio(WindowAudioOutput output, bool storedMusic)
    {
        var log = new Log { ConsoleEnabled = false };
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log });
        world.GetSystem<AudioSystem>().Output = output;
        var game = world.CreateObject("GameManager").Add<GameManager>();
        // Set before the audio manager is created, so the stored choice is already there when the
        // manager starts up.
        game.BGM = storedMusic;
        var audio = world.CreateObject("AudioManager").Add<AudioManager>();
        audio.StartRoutine(audio.Preload());
        // Two simulated seconds in steps of 0.02 give the Preload routine time to run; the tests
        // assert right afterwards that the clips they need are present.
        world.StepSeconds(2f, 0.02f);
        return (world, audio, game);
    }
}
