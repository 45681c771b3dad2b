using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Plays the game's sound effects and its music: one source for one-shot effects (its mute is the sound
/// switch), one looping the music (its mute is the music switch), and one looping the drawing sound.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public AudioClip?[] SFXClip = Array.Empty<AudioClip?>();
    public AudioClip?[] BGMClip = Array.Empty<AudioClip?>();
    public AudioSource? audioSourceBGM;
    public AudioSource? audioSourceSFX;
    public AudioSource? audioSourceLoop;
    public bool loop;

    private static readonly string[] ClipNames =
    {
        "Accept", "BuyButton", "Coin", "Decline", "Win", "Lose", "Gunshot_Pistol_Rifle_Sniper", "Explode_01", "Spawn",
        "MinigunShot", "Tank Shot", "Glass_Break", "Base Destroyed win", "Finish_Cheer", "DrawCorrect", "Draw_Error",
        "Drawing_Loop", "Yes_Sir",
    };

    private static readonly string[] MusicNames = { "Music_March" };

    /// <summary>The music plays under the effects, not over them.</summary>
    public const float MusicVolume = 0.45f;

    /// <summary>The clip name of a music value, or the empty text.</summary>
    public static string SBBGM(int tag) => tag >= 0 && tag < MusicNames.Length ? MusicNames[tag] : "";

    /// <summary>The clip name of an effect value, or the empty text.</summary>
    public static string SBSFX(int tag) => tag >= 0 && tag < ClipNames.Length ? ClipNames[tag] : "";

    public IEnumerator<Wait> Preload()
    {
        audioSourceSFX = Object.Add<AudioSource>();
        audioSourceBGM = Object.Add<AudioSource>();
        audioSourceLoop = Object.Add<AudioSource>();
        audioSourceLoop.Loop = true;
        SFXClip = new AudioClip?[Const.TOTAL_SFX];
        BGMClip = new AudioClip?[Const.TOTAL_BGM];
        yield return Wait.NextPhysicsStep;
        for (var i = 0; i < Const.TOTAL_SFX && SBSFX(i) != ""; i++)
        {
            var index = i;
            yield return Wait.For(PreLoader.LoadAudio(World, Const.SFX_PATH + SBSFX(i), clip => SFXClip[index] = clip));
        }
        audioSourceLoop.Clip = SFXClip[(int)SFX.DRAWLOOPING];
        for (var i = 0; i < Const.TOTAL_BGM && i < MusicNames.Length; i++)
        {
            var index = i;
            yield return Wait.For(PreLoader.LoadAudio(World, Const.BGM_PATH + SBBGM(i), clip => BGMClip[index] = clip));
        }
        // The stored music switch holds from the first note.
        audioSourceBGM.Volume = MusicVolume;
        audioSourceBGM.Mute = GameManager.InstanceIn(World)?.BGM == false;
        PlayBGM(BGM.MARCH);
    }

    public void PlaySFX(SFX sfx)
    {
        var index = (int)sfx;
        if (audioSourceSFX is null || index < 0 || index >= SFXClip.Length) return;
        var clip = SFXClip[index];
        if (clip is not null) audioSourceSFX.PlayOneShot(clip);
    }

    public void MuteSound(bool sound)
    {
        if (audioSourceSFX is not null) audioSourceSFX.Mute = sound;
        var game = GameManager.InstanceIn(World);
        if (game is not null) game.Sound = !sound;
    }

    public void PlayLoop()
    {
        var game = GameManager.InstanceIn(World);
        if (game is null || !game.playLoopSound || audioSourceLoop is null) return;
        loop = !loop;
        if (loop) audioSourceLoop.Play();
        else audioSourceLoop.Stop();
    }

    public void PlayBGM(BGM bgm)
    {
        var index = (int)bgm;
        if (audioSourceBGM is null || BGMClip.Length == 0 || index < 0 || index >= BGMClip.Length || BGMClip[index] is null) return;
        audioSourceBGM.Loop = true;
        audioSourceBGM.Clip = BGMClip[index];
        audioSourceBGM.Play();
    }

    public void MuteBGM(bool sound)
    {
        if (audioSourceBGM is not null) audioSourceBGM.Mute = sound;
        var game = GameManager.InstanceIn(World);
        if (game is not null) game.BGM = !sound;
    }

    protected override void OnFrame()
    {
        if (World.Input.KeyWentDown(Key.Q)) PlayLoop();
    }
}
