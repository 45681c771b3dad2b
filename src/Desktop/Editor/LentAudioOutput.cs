using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// The window's sound device lent to a world for a while (the editor's try): it plays through the device,
/// and when the world shuts down it stops the sounds it started, leaving the device open for its owner.
/// </summary>
internal sealed class LentAudioOutput(IAudioOutput device) : IAudioOutput
{
    private readonly HashSet<AudioVoice> started = new();

    public bool IsAvailable => device.IsAvailable;

    public bool Prepare(AudioClip clip) => device.Prepare(clip);

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = device.Play(clip, volume, loop);
        if (!voice.IsNone) started.Add(voice);
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        started.Remove(voice);
        device.Stop(voice);
    }

    public void SetVolume(AudioVoice voice, float volume) => device.SetVolume(voice, volume);

    public bool IsPlaying(AudioVoice voice) => device.IsPlaying(voice);

    public void Update() => device.Update();

    public void Close()
    {
        foreach (var voice in started) device.Stop(voice);
        started.Clear();
    }
}
