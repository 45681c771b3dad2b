/*
 * Plays game clips through raylib's audio device. TryOpen yields an instance only when the device
 * is ready; Play then loads a clip on first use, picks one of its slots and returns a numbered
 * voice that Stop, SetVolume and IsPlaying look up later. The voices dictionary and each slot's
 * VoiceId describe the same link from both ends, so they are changed together. Update has to be
 * called regularly, since it restarts loops and frees the slots of plays that have ended.
 */
using Raylib_cs;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Sound through the window library's mixer. Each clip is decoded once; overlapping plays of one clip use
/// aliases that share its samples, up to <see cref="MaxVoicesPerClip"/>, after which the oldest is cut.
/// Loops are restarted when they run out.
/// </summary>
internal sealed class WindowAudioOutput : IAudioOutput
{
    public const int MaxVoicesPerClip = 8;

    /// <summary>
    /// Live plays by id. An id missing here has ended, been stopped or been cut, and calls that use
    /// it do nothing.
    /// </summary>
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<ClipSounds> clips = new();
    private readonly List<int> finished = new();
    /// <summary>
    /// Ids are counted up before use, so the first is 1 and a slot's VoiceId of 0 can mean "no
    /// voice".
    /// </summary>
    private int nextVoice;
    private bool closed;

    private WindowAudioOutput()
    {
    }

    public bool IsAvailable => !closed;

    /// <summary>Opens the sound device; null (and the device closed again) when there is none.</summary>
    public static WindowAudioOutput? TryOpen()
    {
        AlsaQuiet.Apply();
        // A missing device is reported once by the caller, not by the library as well.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new WindowAudioOutput() : null;
    }

    /// <summary>
    /// Loads the clip ahead of its first Play. False means the file gave no valid sound; a closed
    /// output answers true without loading.
    /// </summary>
    public bool Prepare(AudioClip clip) => closed || SoundsOf(clip) is not null;

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (closed) return AudioVoice.None;
        var sounds = SoundsOf(clip);
        if (sounds is null) return AudioVoice.None;
        var slot = sounds.FreeSlot();
        // The slot may still belong to an earlier play. Dropping that id keeps its holder from
        // stopping or changing the new sound.
        if (sounds.Slots[slot].VoiceId != 0) voices.Remove(sounds.Slots[slot].VoiceId);
        var id = ++nextVoice;
        sounds.Slots[slot].VoiceId = id;
        sounds.Slots[slot].StartedAt = id;
        var sound = sounds.Slots[slot].Sound;
        Raylib.StopSound(sound);
        // Set on every play, because a reused slot keeps the volume of its last one.
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        voices[id] = new Voice(sounds, slot, loop);
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (!voices.Remove(voice.Id, out var v)) return;
        Raylib.StopSound(v.Sounds.Slots[v.Slot].Sound);
        v.Sounds.Slots[v.Slot].VoiceId = 0;
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out var v)) Raylib.SetSoundVolume(v.Sounds.Slots[v.Slot].Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// A loop counts as playing even in the short silence before Update restarts it.
    /// </summary>
    public bool IsPlaying(AudioVoice voice) => voices.TryGetValue(voice.Id, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sounds.Slots[v.Slot].Sound));

    public void Update()
    {
        if (voices.Count == 0) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            var sound = v.Sounds.Slots[v.Slot].Sound;
            if (Raylib.IsSoundPlaying(sound)) continue;
            if (v.Loop) Raylib.PlaySound(sound);
            else finished.Add(id);
        }
        foreach (var id in finished)
        {
            var v = voices[id];
            v.Sounds.Slots[v.Slot].VoiceId = 0;
            voices.Remove(id);
        }
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        voices.Clear();
        // Sounds are unloaded while the device is still open; it closes last.
        foreach (var sounds in clips) sounds.Unload();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        // The owner check makes a clip loaded by another output load again here. Failed loads are
        // not remembered, so the next call retries.
        if (clip.OutputData is ClipSounds existing && existing.Owner == this) return existing;
        var sound = Raylib.LoadSound(clip.FilePath);
        // An invalid sound must not be aliased: that crashes the mixer.
        if (!Raylib.IsSoundValid(sound)) return null;
        var sounds = new ClipSounds(this, sound);
        // Frames over rate: 88200 frames at 44100 per second give 2 seconds.
        if (sound.Stream.SampleRate > 0) clip.LengthSeconds = (float)sound.FrameCount / sound.Stream.SampleRate;
        clip.OutputData = sounds;
        clips.Add(sounds);
        return sounds;
    }

    private readonly record struct Voice(ClipSounds Sounds, int Slot, bool Loop);

    private sealed class ClipSounds(WindowAudioOutput owner, Sound main)
    {
        public WindowAudioOutput Owner { get; } = owner;

        public List<SoundSlot> Slots { get; } = new() { new SoundSlot { Sound = main } };

        /// <summary>A slot not playing, a new alias, or the oldest play when all are busy.</summary>
        public int FreeSlot()
        {
            for (var i = 0; i < Slots.Count; i++)
            {
                if (Slots[i].VoiceId == 0 && !Raylib.IsSoundPlaying(Slots[i].Sound)) return i;
            }
            for (var i = 0; i < Slots.Count; i++)
            {
                // Takes a play that has ended but that Update has not cleared yet. A silent loop
                // is passed over, as it is only waiting for its restart.
                if (!Raylib.IsSoundPlaying(Slots[i].Sound) && !IsLoopSlot(i)) return i;
            }
            if (Slots.Count < MaxVoicesPerClip)
            {
                Slots.Add(new SoundSlot { Sound = Raylib.LoadSoundAlias(Slots[0].Sound) });
                return Slots.Count - 1;
            }
            var oldest = 0;
            for (var i = 1; i < Slots.Count; i++)
            {
                if (Slots[i].StartedAt < Slots[oldest].StartedAt) oldest = i;
            }
            return oldest;
        }

        private bool IsLoopSlot(int slot) => Slots[slot].VoiceId != 0 && Owner.voices.TryGetValue(Slots[slot].VoiceId, out var v) && v.Loop;

        public void Unload()
        {
            // Aliases go first, since they share the samples that slot 0 owns.
            for (var i = Slots.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(Slots[i].Sound);
            Raylib.UnloadSound(Slots[0].Sound);
        }
    }

    /// <summary>
    /// A class, so that fields can be set through the list's indexer.
    /// </summary>
    private sealed class SoundSlot
    {
        public Sound Sound;
        public int VoiceId;
        public int StartedAt;
    }
}
