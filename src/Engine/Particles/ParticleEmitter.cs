using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A particle effect simulated in the world's frame on scaled time (paused with the game). It emits bursts
/// and a steady rate for <see cref="Duration"/> seconds (again and again when <see cref="Looping"/>); each
/// particle flies from the node at a random speed within a cone or sphere, falls with
/// <see cref="Gravity"/>, grows or shrinks and changes colour over its life, and dies after its lifetime.
/// Particles live in a fixed pool of <see cref="MaxParticles"/>; emissions beyond it are dropped.
/// Variation comes from the world's <see cref="RandomSource"/>, so seeded runs repeat.
/// </summary>
public sealed class ParticleEmitter : Component, IRenderListed
{
    // Rented from the world's registry at the first emission and handed back as soon as the emitter has finished
    // (a muzzle flash is over in a tenth of a second of the second its copy lives) or is destroyed: effects are
    // copied by the dozen each frame. A rented array may be longer than asked; only capacity counts.
    private ParticleState[] pool = [];
    // Each particle's place in the emitter's space, by the same index and as long as the pool: rented only while
    // simulating in that space, and given back with the pool.
    private LocalMotion[] local = [];
    private ParticleRegistry? registry;
    private int capacity = 64;
    private ParticleBurst[] bursts = [];
    private int count;
    private float cycleTime;
    private float rateDebt;
    private bool playing;
    private float duration = 1f;
    private float rate;
    private Quaternion facing = Quaternion.Identity;
    private bool turned;
    private SimulationSpace space = SimulationSpace.World;

    int IRenderListed.ListIndex { get; set; } = -1;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => duration;
        set => duration = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A duration must be a positive number of seconds.");
    }

    /// <summary>Starts a new cycle at the end of each, until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Starts playing when the component starts, as effect templates do.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Particles per second over the whole cycle.</summary>
    public float Rate
    {
        get => rate;
        set => rate = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A rate must be zero or more.");
    }

    /// <summary>Bursts of each cycle; each is emitted once per cycle at its time (one at or past <see cref="Duration"/> never is).</summary>
    public IReadOnlyList<ParticleBurst> Bursts
    {
        // A view, not the array: emitters given the same bursts share one.
        get => Array.AsReadOnly(bursts);
        set
        {
            for (var i = 0; i < value.Count; i++)
            {
                var b = value[i];
                if (b.Count < 0) throw new ArgumentOutOfRangeException(nameof(value), b.Count, "A burst's count must be zero or more.");
                if (!(b.Time >= 0)) throw new ArgumentOutOfRangeException(nameof(value), b.Time, "A burst's time must be zero or more.");
            }
            bursts = SortedByTime(value);
        }
    }

    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 1f;

    /// <summary>Start diameters, in the node's units when <see cref="ScaleWithNode"/>.</summary>
    public float MinSize { get; set; } = 0.2f;
    public float MaxSize { get; set; } = 0.2f;

    /// <summary>The size at the end of a particle's life as a factor of its start size; it changes linearly.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the end of life (alpha 0 fades particles out); it changes linearly.</summary>
    public Color EndColor { get; set; } = Color.White;

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Half-angle in degrees of the cone of directions.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>
    /// Which way the emitter faces on its node, in degrees: an effect's several emitters can each face their own
    /// way on one object instead of each needing a child turned that way.
    /// </summary>
    public Vector3 FacingEulerAngles
    {
        get => EulerMath.FromQuaternion(facing);
        set
        {
            facing = EulerMath.ToQuaternion(value);
            turned = value != Vector3.Zero;
        }
    }

    /// <summary>Particles start up to this far from the node, along their direction.</summary>
    public float Radius { get; set; }

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }

    public SimulationSpace Space
    {
        get => space;
        set
        {
            if (value == space) return;
            // Live particles go on from where they are and as big as they are, in the new space.
            if (count > 0) MoveParticlesInto(value);
            space = value;
        }
    }

    /// <summary>Sizes, speeds, offsets and gravity follow the node's world scale, so a scaled copy is a bigger effect.</summary>
    public bool ScaleWithNode { get; set; } = true;

    /// <summary>The pool size: at most this many particles live at once.</summary>
    public int MaxParticles
    {
        get => capacity;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "An emitter needs room for at least one particle.");
            if (value == capacity) return;
            capacity = value;
            count = Math.Min(count, value);
            if (pool.Length == 0 || value <= pool.Length) return;
            var resized = Registry.RentPool(value);
            var resizedLocal = local.Length > 0 ? Registry.RentLocal(value) : [];
            Array.Copy(pool, resized, count);
            Array.Copy(local, resizedLocal, Math.Min(count, resizedLocal.Length));
            GiveBackPool();
            pool = resized;
            local = resizedLocal;
        }
    }

    /// <summary>Emitting new particles.</summary>
    public bool IsPlaying => playing;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int Count => count;

    /// <summary>The live particles, valid until the next frame or change of this emitter.</summary>
    public ParticleList Particles => new(
        new ReadOnlySpan<ParticleState>(pool, 0, count),
        space == SimulationSpace.Local ? new ReadOnlySpan<LocalMotion>(local, 0, count) : default,
        StartColor, EndColor, EndSizeFactor);

    /// <summary>Starts a cycle from its beginning; already playing, it goes on.</summary>
    public void Play()
    {
        if (playing) return;
        if (IsAttached) World.ResumeFrames(this);
        playing = true;
        cycleTime = 0f;
        rateDebt = 0f;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="amount"/> particles now, as far as the pool has room.</summary>
    public int Emit(int amount)
    {
        if (!IsAttached || amount <= 0) return 0;
        var emitted = 0;
        var scale = ScaleFactor();
        var origin = Node.Position;
        var rotation = FacingRotation();
        // The cone's edge, once for the whole emission rather than once a particle.
        var coneCos = Shape == EmitterShape.Cone ? ConeEdgeCos(ConeAngle) : 0f;
        if (pool.Length == 0) pool = Registry.RentPool(capacity);
        if (space == SimulationSpace.Local)
        {
            if (local.Length == 0) local = Registry.RentLocal(pool.Length);
            while (emitted < amount && count < capacity)
            {
                ref var motion = ref local[count];
                Spawn(ref pool[count], out motion.Position, out motion.Velocity, coneCos, scale, origin, rotation);
                motion.Scale = scale;
                count++;
                emitted++;
            }
        }
        else
        {
            while (emitted < amount && count < capacity)
            {
                Spawn(ref pool[count], out _, out _, coneCos, scale, origin, rotation);
                pool[count].StartSize *= scale;
                count++;
                emitted++;
            }
        }
        if (emitted > 0) World.ResumeFrames(this);
        return emitted;
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnEnabled() => Registry.Emitters.Add(this);

    protected internal override void OnDisabled() => Registry.Emitters.Remove(this);

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    protected internal override object? FrameData => count > 0 ? pool : null;

    protected internal override void OnDestroyed()
    {
        count = 0;
        GiveBackPool();
    }

    private ParticleRegistry Registry => registry ??= World.GetSystem<ParticleRegistry>();

    private void GiveBackPool()
    {
        if (pool.Length == 0) return;
        Registry.ReturnPool(pool);
        if (local.Length > 0) Registry.ReturnLocal(local);
        pool = [];
        local = [];
    }

    // Stable, and without LINQ. Effect templates set their few bursts on every copy, so a short list is sorted on the
    // stack and the world's registry hands out one array of each content; none of them is ever written again.
    private ParticleBurst[] SortedByTime(IReadOnlyList<ParticleBurst> value)
    {
        const int SortedOnStack = 16;
        var sorted = value.Count <= SortedOnStack ? stackalloc ParticleBurst[value.Count] : new ParticleBurst[value.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            var b = value[i];
            var j = i;
            while (j > 0 && sorted[j - 1].Time > b.Time)
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = b;
        }
        if (sorted.Length == 0) return [];
        return IsAttached ? Registry.SharedBursts(sorted) : sorted.ToArray();
    }

    internal void Simulate(float delta)
    {
        if (delta <= 0f) return;
        Age(delta);
        if (playing) EmitOver(delta);
        // Finished: nothing to draw or do until played again, so the pool can serve another effect meanwhile,
        // and the frame walk can pass this one by (effects wait most of their copy's second like this).
        if (!playing && count == 0)
        {
            GiveBackPool();
            World.PauseFrames(this);
        }
    }

    private void Age(float delta)
    {
        if (count == 0) return;
        if (space == SimulationSpace.Local) AgeLocal(delta);
        else AgeInWorld(delta);
    }

    // World-space particles need only the scale, for gravity; the node's place does not matter to them.
    private void AgeInWorld(float delta)
    {
        var particles = pool;
        var n = count;
        var fallStep = Gravity == 0f ? Vector3.Zero : new Vector3(0f, -Gravity, 0f) * (ScaleFactor() * delta);
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Life)
            {
                // Order does not matter to the drawing; the last one fills the gap.
                p = particles[--n];
                i--;
                continue;
            }
            p.Velocity += fallStep;
            p.Position += p.Velocity * delta;
        }
        count = n;
    }

    private void AgeLocal(float delta)
    {
        var particles = pool;
        var motions = local;
        var n = count;
        var scale = ScaleFactor();
        var origin = Node.Position;
        var rotation = FacingRotation();
        // Gravity is world-down; in the emitter's space that is down turned back by its rotation.
        var localFall = Vector3.Transform(new Vector3(0f, -Gravity, 0f), Quaternion.Inverse(rotation));
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            ref var m = ref motions[i];
            p.Age += delta;
            if (p.Age >= p.Life)
            {
                p = particles[--n];
                m = motions[n];
                i--;
                continue;
            }
            m.Velocity += localFall * delta;
            m.Position += m.Velocity * delta;
            m.Scale = scale;
            p.Position = origin + Vector3.Transform(m.Position * scale, rotation);
            p.Velocity = Vector3.Transform(m.Velocity * scale, rotation);
        }
        count = n;
    }

    /// <summary>Carries the live particles into <paramref name="next"/> space where they stand now, with the size they show.</summary>
    private void MoveParticlesInto(SimulationSpace next)
    {
        if (next == SimulationSpace.World)
        {
            for (var i = 0; i < count; i++) pool[i].StartSize *= local[i].Scale;
            return;
        }
        if (local.Length == 0) local = Registry.RentLocal(pool.Length);
        var scale = ScaleFactor();
        var toLocal = scale == 0f ? 0f : 1f / scale;
        var origin = Node.Position;
        var back = Quaternion.Inverse(FacingRotation());
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            ref var m = ref local[i];
            m.Position = Vector3.Transform(p.Position - origin, back) * toLocal;
            m.Velocity = Vector3.Transform(p.Velocity, back) * toLocal;
            m.Scale = scale;
            p.StartSize *= toLocal;
        }
    }

    private void EmitOver(float delta)
    {
        var remaining = delta;
        var guard = 0;
        while (remaining > 0f && playing && guard++ < 64)
        {
            var start = cycleTime;
            var end = MathF.Min(duration, start + remaining);
            // Kept sorted, and shared by every copy of an effect: a frame past the last burst reads no further.
            if (bursts.Length > 0 && bursts[^1].Time >= start)
            {
                for (var i = 0; i < bursts.Length; i++)
                {
                    var b = bursts[i];
                    if (b.Time >= start && b.Time < end) Emit(b.Count);
                }
            }
            if (rate > 0f)
            {
                rateDebt += rate * (end - start);
                // A hair of slack so that 1/60 s frames of a round rate do not lose the last particle to rounding.
                var due = (int)(rateDebt + 1e-4f);
                rateDebt -= due;
                Emit(due);
            }
            remaining -= end - start;
            cycleTime = end;
            if (cycleTime < duration) break;
            if (Looping) cycleTime = 0f;
            else playing = false;
        }
    }

    /// <summary>A new particle, with its start in the emitter's space (<paramref name="offset"/>, <paramref name="velocity"/>)
    /// and in the world; its start size is in the emitter's units.</summary>
    private void Spawn(ref ParticleState p, out Vector3 offset, out Vector3 velocity, float coneCos, float scale, Vector3 origin, Quaternion rotation)
    {
        var random = World.Random;
        var direction = Shape == EmitterShape.Sphere ? RandomDirection(random) : RandomInCone(random, coneCos);
        offset = direction * (Radius * random.Value);
        var speed = random.Range(MinSpeed, MaxSpeed);
        p.Life = MathF.Max(1e-4f, random.Range(MinLifetime, MaxLifetime));
        p.Age = 0f;
        p.StartSize = random.Range(MinSize, MaxSize);
        velocity = direction * speed;
        p.Position = origin + Vector3.Transform(offset * scale, rotation);
        p.Velocity = Vector3.Transform(direction * (speed * scale), rotation);
    }

    // Composed as a child turned this way would compose its world rotation, so either gives the same particles.
    private Quaternion FacingRotation() => turned ? Quaternion.Normalize(Node.Rotation * facing) : Node.Rotation;

    private float ScaleFactor()
    {
        if (!ScaleWithNode) return 1f;
        var s = Node.WorldScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        var z = random.Value * 2f - 1f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = random.Value * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private static float ConeEdgeCos(float halfAngleDegrees) => MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);

    /// <summary>Uniform over the cap of the unit sphere around +z whose edge is at <paramref name="edgeCos"/>.</summary>
    private static Vector3 RandomInCone(RandomSource random, float edgeCos)
    {
        var cos = 1f - random.Value * (1f - edgeCos);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.Value * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }
}
