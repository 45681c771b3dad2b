namespace RouteSiege.Engine;

/// <summary>
/// An emitter's live particles, valid until the next frame or change of the emitter. Each is made as it is read,
/// its colour and size worked out from its age and the emitter's settings.
/// </summary>
public readonly ref struct ParticleList
{
    private readonly ReadOnlySpan<ParticleState> states;
    // Empty for world-space particles, whose start size is already in world units.
    private readonly ReadOnlySpan<LocalMotion> local;
    private readonly Color start;
    private readonly Color end;
    private readonly float endSizeFactor;

    internal ParticleList(ReadOnlySpan<ParticleState> states, ReadOnlySpan<LocalMotion> local, Color start, Color end, float endSizeFactor)
    {
        this.states = states;
        this.local = local;
        this.start = start;
        this.end = end;
        this.endSizeFactor = endSizeFactor;
    }

    public int Length => states.Length;

    public bool IsEmpty => states.IsEmpty;

    public Particle this[int index]
    {
        get
        {
            ref readonly var s = ref states[index];
            var t = s.Age / s.Life;
            var scale = local.IsEmpty ? 1f : local[index].Scale;
            return new Particle(s.Position, s.Velocity, s.StartSize * (1f + (endSizeFactor - 1f) * t) * scale, Color.Lerp(start, end, t), s.Age, s.Life);
        }
    }

    public Particle[] ToArray()
    {
        var copy = new Particle[states.Length];
        for (var i = 0; i < copy.Length; i++) copy[i] = this[i];
        return copy;
    }

    public Enumerator GetEnumerator() => new(this);

    public ref struct Enumerator
    {
        private readonly ParticleList list;
        private int index;

        internal Enumerator(ParticleList list)
        {
            this.list = list;
            index = -1;
        }

        public readonly Particle Current => list[index];

        public bool MoveNext() => ++index < list.Length;
    }
}
