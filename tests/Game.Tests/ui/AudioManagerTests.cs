/*
 * Checks how effect and music numbers become clip names, that those names match the shipped sound
 * files, and that playing and muting follow the stored profile. The name tests only call the
 * static SBSFX and SBBGM, and the file tests look the names up in the folder that
 * ShippedSoundFolder finds. The others start a UiHarness, act through the scene's audio manager or
 * the pause screen, and read back the harness's record of plays, voice volumes and saved profile.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class AudioManagerTests
{
    [Theory]
    [InlineData(SFX.ACCEPT, "Accept")]
    [InlineData(SFX.BUY, "BuyButton")]
    [InlineData(SFX.MERGE, "Spawn")]
    [InlineData(SFX.TANKSHOT, "Tank Shot")]
    [InlineData(SFX.BASEDESTROY, "Base Destroyed win")]
    [InlineData(SFX.FinishCheer, "Finish_Cheer")]
    [InlineData(SFX.YESSIR, "Yes_Sir")]
    public void Effects_have_their_clip_names(SFX sfx, string name) => Assert.Equal(name, AudioManager.SBSFX((int)sfx));

    /// <summary>
    /// A number without a clip gives an empty name instead of throwing; the start-up test further
    /// down uses that to tell which entries must be empty.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(29)]
    [InlineData(-1)]
    public void Other_numbers_name_no_clip(int tag) => Assert.Equal("", AudioManager.SBSFX(tag));

    [Fact]
    public void Every_effect_has_a_shipped_clip_file_under_its_exact_name()
    {
        var folder = ShippedSoundFolder();
        // The ordinal set compares case exactly, so a file named "coin" would not satisfy "Coin"
        // even on a file system that ignores case.
        var files = Directory.GetFiles(folder).Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
        foreach (var sfx in Enum.GetValues<SFX>()) Assert.Contains(AudioManager.SBSFX((int)sfx), files);
    }

    [Fact]
    public void Every_music_track_has_a_shipped_clip_file_under_its_exact_name()
    {
        var folder = Path.Combine(Path.GetDirectoryName(ShippedSoundFolder())!, "BGM");
        foreach (var track in Enum.GetValues<BGM>()) Assert.True(File.Exists(Path.Combine(folder, AudioManager.SBBGM((int)track) + ".wav")), $"no clip for {track}");
    }

    [Fact]
    public void Music_loops_from_the_start_up_and_the_pause_screens_switch_mutes_it_and_stores_it()
    {
        using var ui = UiHarness.Start();
        var audio = ui.Scene.Audio;
        // Single also fails if the track was started twice.
        var music = ui.Audio.Plays.Single(p => p.Clip.Path == Const.BGM_PATH + AudioManager.SBBGM((int)BGM.MARCH));
        Assert.True(music.Loop);
        Assert.True(ui.Audio.IsPlaying(music.Voice));
        Assert.True(ui.Audio.VolumeOf(music.Voice) > 0);

        var pause = ui.Screens.uiPause!;
        ui.Screens.pause!.SetActive(true);
        pause.Music(false);
        Assert.Equal(0f, ui.Audio.VolumeOf(music.Voice));
        Assert.Contains("\"BGM\":false", ui.StoredProfile());

        pause.Music(true);
        // The voice is the one found at the start, so unmuting has to bring its volume back;
        // starting a second voice would not pass.
        Assert.True(ui.Audio.VolumeOf(music.Voice) > 0);
        Assert.Contains("\"BGM\":true", ui.StoredProfile());
    }

    [Fact]
    public void Music_stored_off_stays_silent_from_the_first_note_and_the_pause_switch_shows_it_off()
    {
        using var ui = UiHarness.Start(profile: p => p.BGM = false);
        var music = ui.Audio.Plays.Single(p => p.Clip.Path.StartsWith(Const.BGM_PATH, StringComparison.Ordinal));
        Assert.Equal(0f, ui.Audio.VolumeOf(music.Voice));
        ui.Screens.pause!.SetActive(true);
        ui.Screens.uiPause!.EnableUI();
        Assert.False(ui.Screens.uiPause.toggleData[UIPause.MusicSwitch].toggle!.IsOn);
    }

    [Fact]
    public void The_start_up_loads_one_clip_per_effect_and_a_missing_file_leaves_its_entry_empty()
    {
        using var ui = UiHarness.Start(missingClips: ["Coin"]);
        var audio = ui.Scene.Audio;

        Assert.Equal(Const.TOTAL_SFX, audio.SFXClip.Length);
        for (var i = 0; i < Const.TOTAL_SFX; i++)
        {
            // The array index is the effect number, so a nameless number and the withheld Coin
            // clip each keep their slot, holding null.
            var expected = i == (int)SFX.COIN || AudioManager.SBSFX(i) == "" ? null : Const.SFX_PATH + AudioManager.SBSFX(i);
            Assert.Equal(expected, audio.SFXClip[i]?.Path);
        }
        Assert.Equal(Const.SFX_PATH + "Drawing_Loop", audio.audioSourceLoop!.Clip!.Path);
        Assert.True(audio.audioSourceLoop.Loop);
        Assert.Contains(PreLoader.MissingText(Const.SFX_PATH + "Coin"), ui.Log.TextsAt(LogLevel.Warning));

        // The count is taken just before the call, so the test sees that an effect with an empty
        // entry adds no play and does not throw.
        var plays = ui.Audio.Plays.Count;
        audio.PlaySFX(SFX.COIN);
        Assert.Equal(plays, ui.Audio.Plays.Count);
    }

    [Fact]
    public void Muting_silences_effects_and_stores_sound_off_and_unmuting_brings_them_back()
    {
        using var ui = UiHarness.Start();
        var audio = ui.Scene.Audio;
        var plays = ui.Audio.Plays.Count;

        audio.MuteSound(true);
        audio.PlaySFX(SFX.WIN);
        Assert.Equal(plays, ui.Audio.Plays.Count);
        Assert.False(ui.Game.Sound);
        Assert.Contains("\"sound\":false", ui.StoredProfile());

        audio.MuteSound(false);
        audio.PlaySFX(SFX.WIN);
        audio.PlaySFX(SFX.LOSE);
        // Skip drops as many names as there were plays before muting, which leaves out the
        // start-up music and shows that the muted WIN was not queued for later.
        Assert.Equal(["Win", "Lose"], ui.Played().Skip(plays));
        Assert.True(ui.Game.Sound);
        Assert.Contains("\"sound\":true", ui.StoredProfile());
    }

    private static string ShippedSoundFolder()
    {
        // Climbs from the test output towards the root. The solution file must lie beside the
        // content folder, so a content folder elsewhere on the way up is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Audio", "SFX");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "RouteSiege.slnx"))) return candidate;
        }
        throw new DirectoryNotFoundException("The repository's content/Audio/SFX folder was not found above the test output.");
    }
}
