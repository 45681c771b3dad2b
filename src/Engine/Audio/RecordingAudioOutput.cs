namespace RouteSiege.Engine;

/// <summary>
/// An output for tests: remembers every play, and treats a voice as playing until it is stopped or
/// <see cref="FinishOneShots"/> is called (loops play until stopped).
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, RecordedPlay> playing = new();
    private int nextVoice;

    public bool IsAvailable => true;

    /// <summary>A tenth of a second of silence as a WAV file, for tests that need clip files the loader accepts.</summary>
    public static byte[] SilentWave()
    {
        const int rate = 22050, frames = rate / 10;
        var bytes = new byte[44 + frames * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], frames * 2);
        return bytes;
    }

    /// <summary>Every play in order, stopped or not.</summary>
    public List<RecordedPlay> Plays { get; } = new();

    public bool Prepare(AudioClip clip) => true;

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voice = new AudioVoice(++nextVoice);
        var play = new RecordedPlay(voice, clip, volume, loop);
        Plays.Add(play);
        playing[voice.Id] = play;
        return voice;
    }

    public void Stop(AudioVoice voice) => playing.Remove(voice.Id);

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (playing.TryGetValue(voice.Id, out var play)) playing[voice.Id] = play with { Volume = volume };
    }

    /// <summary>The current volume of a playing voice, or null.</summary>
    public float? VolumeOf(AudioVoice voice) => playing.TryGetValue(voice.Id, out var play) ? play.Volume : null;

    public bool IsPlaying(AudioVoice voice) => playing.ContainsKey(voice.Id);

    public int PlayingCount => playing.Count;

    /// <summary>Lets every non-looping voice end, as if its clip had run out.</summary>
    public void FinishOneShots()
    {
        foreach (var (id, play) in playing.ToArray())
        {
            if (!play.Loop) playing.Remove(id);
        }
    }

    public void Update() { }

    public void Close() => playing.Clear();
}

/// <summary>One play a <see cref="RecordingAudioOutput"/> saw.</summary>
public readonly record struct RecordedPlay(AudioVoice Voice, AudioClip Clip, float Volume, bool Loop);
