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
    public void An_effect_played_through_the_audio_manager_is_mixed_and_a_muted_one_is_not()
    {
        NullSoundDevice.Configure(folder);
        var output = WindowAudioOutput.TryOpen();
        Assert.True(output is not null, "the null sound device did not open");
        try
        {
            var log = new Log { ConsoleEnabled = false };
            var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1, Log = log });
            world.GetSystem<AudioSystem>().Output = output;
            world.CreateObject("GameManager").Add<GameManager>();
            var audio = world.CreateObject("AudioManager").Add<AudioManager>();
            audio.StartRoutine(audio.Preload());
            world.StepSeconds(2f, 0.02f);
            Assert.NotNull(audio.SFXClip[(int)SFX.COIN]);
            NullSoundDevice.Listen();

            audio.PlaySFX(SFX.COIN);
            var heard = NullSoundDevice.Settle(() => world.Step(1, 0.02f));
            Assert.True(heard > 100, $"the coin was not mixed ({heard})");

            audio.MuteSound(true);
            Assert.False(GameManager.InstanceIn(world)!.Sound);
            audio.PlaySFX(SFX.COIN);
            Assert.True(NullSoundDevice.Settle(() => world.Step(1, 0.02f)) < 1.0, "a muted effect was heard");

            audio.MuteSound(false);
            audio.PlaySFX(SFX.YESSIR);
            Assert.True(NullSoundDevice.Settle(() => world.Step(1, 0.02f)) > 100, "unmuting did not bring the effects back");
            NullSoundDevice.StopListening();
            world.Shutdown();
        }
        finally
        {
            output.Close();
        }
    }
}
