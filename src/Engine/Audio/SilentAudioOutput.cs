namespace RouteSiege.Engine;

/// <summary>The output when there is no sound device (headless runs, tests, machines without audio): plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;

    public bool Prepare(AudioClip clip) => true;

    public AudioVoice Play(AudioClip clip, float volume, bool loop) => AudioVoice.None;

    public void Stop(AudioVoice voice) { }

    public void SetVolume(AudioVoice voice, float volume) { }

    public bool IsPlaying(AudioVoice voice) => false;

    public void Update() { }

    public void Close() { }
}
