namespace RouteSiege.Engine;

/// <summary>
/// Where sound goes: the host's sound device, or nothing. Called on the main thread only. Volumes run from
/// 0 to 1. A voice id is never reused while the output lives.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Whether sounds are really heard (a device is open).</summary>
    bool IsAvailable { get; }

    /// <summary>Reads the clip's file so the first play does not stall; false when it cannot be decoded.</summary>
    bool Prepare(AudioClip clip);

    /// <summary>Starts the clip, overlapping whatever plays already; <see cref="AudioVoice.None"/> when it cannot.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);

    void Stop(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    bool IsPlaying(AudioVoice voice);

    /// <summary>Once per frame: keeps loops going and forgets finished voices.</summary>
    void Update();

    /// <summary>Stops everything and lets go of the device.</summary>
    void Close();
}
