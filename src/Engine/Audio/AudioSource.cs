namespace RouteSiege.Engine;

/// <summary>
/// Plays clips from its object: <see cref="Play"/> for the source's own clip (looping when
/// <see cref="Loop"/> is set) and <see cref="PlayOneShot"/> for effects that may overlap each other.
/// A muted source stays silent but keeps its loop going, so unmuting brings it back.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioVoice> oneShots = new();
    private AudioVoice mainVoice = AudioVoice.None;
    private float volume = 1f;
    private bool mute;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 to 1; values outside are limited to that range.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the source's own clip (not a one-shot) is playing.</summary>
    public bool IsPlaying => !mainVoice.IsNone && Audio.Output.IsPlaying(mainVoice);

    private AudioSystem Audio => World.GetSystem<AudioSystem>();

    private float EffectiveVolume => mute ? 0f : volume * Audio.MasterVolume;

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing a play of it still going.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled) return;
        mainVoice = Audio.Output.Play(Clip, EffectiveVolume, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of anything playing; a muted source plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || mute || !IsActiveAndEnabled) return;
        var output = Audio.Output;
        // In place, without a closure: a battle fires dozens of shots a frame through one source.
        var kept = 0;
        for (var i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            if (output.IsPlaying(v)) oneShots[kept++] = v;
        }
        oneShots.RemoveRange(kept, oneShots.Count - kept);
        var voice = output.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), loop: false);
        if (!voice.IsNone) oneShots.Add(voice);
    }

    /// <summary>Stops the source's clip and its one-shots.</summary>
    public void Stop()
    {
        StopMain();
        var output = Audio.Output;
        foreach (var voice in oneShots) output.Stop(voice);
        oneShots.Clear();
    }

    // Sources are made before clips are loaded; this makes sure the store knows how to read them.
    protected internal override void OnCreated() => World.GetSystem<AudioSystem>();

    protected internal override void OnDisabled() => Stop();

    private void StopMain()
    {
        if (mainVoice.IsNone) return;
        Audio.Output.Stop(mainVoice);
        mainVoice = AudioVoice.None;
    }

    private void ApplyVolume()
    {
        if (!HasVoices) return;
        var output = Audio.Output;
        var v = EffectiveVolume;
        if (!mainVoice.IsNone) output.SetVolume(mainVoice, v);
        // One-shots started before a mute go quiet too.
        foreach (var voice in oneShots) output.SetVolume(voice, v);
    }

    private bool HasVoices => !mainVoice.IsNone || oneShots.Count > 0;
}
