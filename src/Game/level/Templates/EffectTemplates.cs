using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The one-shot effects, built in code as particle emitters and registered under the effect path. Each is
/// over within the second that the particle manager gives it, except the confetti, which stays with the level.
/// </summary>
public static class EffectTemplates
{
    public const string Gunfire = "Gunfire";
    public const string Merge = "Merge";
    public const string BaseBlast = "Base";
    public const string Finish = "Finish_VFX";
    public const string Explosion = "Grenade_Rocket_Explosion";
    public const string Confetti = "Conffeti";
    public const string Death = "Unit_Death";
    public const string SawCut = "Saw_Cut";

    public static readonly string[] Names = { Gunfire, Merge, BaseBlast, Finish, Explosion, Confetti, Death, SawCut };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, ParticleBurst[]> OneBurst = new();

    // Cone emitters spray along +z; this turns them to spray upwards.
    private static readonly Vector3 Upwards = new(-90, 0, 0);

    public static void Register(ResourceStore store)
    {
        store.RegisterTemplate(Const.PARTICLE_PATH + Gunfire, BuildGunfire);
        store.RegisterTemplate(Const.PARTICLE_PATH + Merge, BuildMerge);
        store.RegisterTemplate(Const.PARTICLE_PATH + BaseBlast, BuildBaseBlast);
        store.RegisterTemplate(Const.PARTICLE_PATH + Finish, BuildFinish);
        store.RegisterTemplate(Const.PARTICLE_PATH + Explosion, BuildExplosion);
        store.RegisterTemplate(Const.PARTICLE_PATH + Confetti, BuildConfetti);
        store.RegisterTemplate(Const.PARTICLE_PATH + Death, BuildDeath);
        store.RegisterTemplate(Const.PARTICLE_PATH + SawCut, BuildSawCut);
    }

    /// <summary>A soldier falls: a grey puff and a few white stars, small enough for a big fight's many deaths.</summary>
    private static void BuildDeath(SceneObject root)
    {
        var puff = root.Add<ParticleEmitter>();
        Burst(puff, 0.2f, 10);
        puff.Shape = EmitterShape.Sphere;
        puff.Radius = 0.4f;
        puff.MinLifetime = 0.45f;
        puff.MaxLifetime = 0.7f;
        puff.MinSpeed = 1.5f;
        puff.MaxSpeed = 3f;
        puff.MinSize = 0.7f;
        puff.MaxSize = 1.1f;
        puff.EndSizeFactor = 1.8f;
        puff.Gravity = -1.5f;
        puff.StartColor = new Color(0.85f, 0.85f, 0.88f, 0.85f);
        puff.EndColor = new Color(0.6f, 0.6f, 0.65f, 0f);

        var stars = Part(root, Upwards);
        Burst(stars, 0.2f, 6);
        stars.ConeAngle = 50f;
        stars.MinLifetime = 0.4f;
        stars.MaxLifetime = 0.6f;
        stars.MinSpeed = 4f;
        stars.MaxSpeed = 6f;
        stars.Gravity = 9f;
        stars.MinSize = 0.25f;
        stars.MaxSize = 0.35f;
        stars.EndSizeFactor = 0.4f;
        stars.StartColor = new Color(1f, 1f, 0.9f);
        stars.EndColor = new Color(1f, 0.9f, 0.5f, 0f);
    }

    /// <summary>A saw catches a soldier: a bright shower of sparks and a red burst, big enough to see at once.</summary>
    private static void BuildSawCut(SceneObject root)
    {
        Flash(root, duration: 0.2f, lifetime: 0.3f, size: 3f, growth: 1.8f, new Color(1f, 0.35f, 0.3f, 0.8f), new Color(1f, 0.15f, 0.1f, 0f));

        var sparks = Part(root, Upwards);
        Burst(sparks, 0.2f, 26);
        sparks.ConeAngle = 70f;
        sparks.MinLifetime = 0.35f;
        sparks.MaxLifetime = 0.7f;
        sparks.MinSpeed = 6f;
        sparks.MaxSpeed = 11f;
        sparks.Gravity = 16f;
        sparks.MinSize = 0.18f;
        sparks.MaxSize = 0.32f;
        sparks.EndSizeFactor = 0.3f;
        sparks.StartColor = new Color(1f, 0.95f, 0.6f);
        sparks.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
    }

    /// <summary>A muzzle flash: a spray of yellow-white sparks, bigger at first, gone in a tenth of a second.</summary>
    private static void BuildGunfire(SceneObject root)
    {
        var sparks = root.Add<ParticleEmitter>();
        Burst(sparks, 0.2f, 8);
        sparks.Shape = EmitterShape.Sphere;
        sparks.MinLifetime = 0.06f;
        sparks.MaxLifetime = 0.12f;
        sparks.MinSpeed = 1.5f;
        sparks.MaxSpeed = 5f;
        sparks.MinSize = 0.15f;
        sparks.MaxSize = 0.45f;
        sparks.EndSizeFactor = 0.3f;
        sparks.StartColor = new Color(1f, 0.96f, 0.7f);
        sparks.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
    }

    /// <summary>The puff of a soldier joining: a soft white cloud and a few cyan glints, as big as the soldier, so a
    /// gate's new soldiers are seen arriving from the far play view.</summary>
    private static void BuildMerge(SceneObject root)
    {
        var cloud = root.Add<ParticleEmitter>();
        Burst(cloud, 0.2f, 16);
        cloud.Shape = EmitterShape.Sphere;
        cloud.Radius = 0.8f;
        cloud.MinLifetime = 0.4f;
        cloud.MaxLifetime = 0.7f;
        cloud.MinSpeed = 1.8f;
        cloud.MaxSpeed = 3.2f;
        cloud.MinSize = 1f;
        cloud.MaxSize = 1.7f;
        cloud.EndSizeFactor = 1.8f;
        cloud.Gravity = -0.8f;
        cloud.StartColor = new Color(0.96f, 0.97f, 1f, 0.9f);
        cloud.EndColor = new Color(0.85f, 0.92f, 1f, 0f);

        var glints = Part(root);
        Burst(glints, 0.2f, 10);
        glints.Shape = EmitterShape.Sphere;
        glints.MinLifetime = 0.3f;
        glints.MaxLifetime = 0.5f;
        glints.MinSpeed = 4f;
        glints.MaxSpeed = 7f;
        glints.MinSize = 0.2f;
        glints.MaxSize = 0.32f;
        glints.EndSizeFactor = 0.2f;
        glints.StartColor = new Color(0.45f, 0.92f, 1f);
        glints.EndColor = new Color(0.3f, 0.6f, 1f, 0f);
    }

    /// <summary>A building going up: an orange fireball, rolling dark smoke and debris thrown high.</summary>
    private static void BuildBaseBlast(SceneObject root)
    {
        AddFireball(root.Add<ParticleEmitter>(), count: 40, minSpeed: 4f, maxSpeed: 8f, minSize: 1f, maxSize: 1.8f, life: 0.75f);
        AddSmoke(Part(root), count: 24, minSize: 1.4f, maxSize: 2.4f, speed: 2.5f, life: 0.95f);
        var debris = Part(root, Upwards);
        Burst(debris, 0.2f, 22);
        debris.ConeAngle = 40f;
        debris.MinLifetime = 0.6f;
        debris.MaxLifetime = 0.9f;
        debris.MinSpeed = 8f;
        debris.MaxSpeed = 14f;
        debris.Gravity = 22f;
        debris.MinSize = 0.2f;
        debris.MaxSize = 0.35f;
        debris.StartColor = new Color(0.35f, 0.26f, 0.2f);
        debris.EndColor = new Color(0.2f, 0.16f, 0.14f, 0.6f);
    }

    /// <summary>The player's base is lost: a red shock flash and a ring of embers.</summary>
    private static void BuildFinish(SceneObject root)
    {
        Flash(root, duration: 0.3f, lifetime: 0.35f, size: 5f, growth: 2.2f, new Color(1f, 0.55f, 0.4f, 0.7f), new Color(1f, 0.2f, 0.15f, 0f));

        var embers = Part(root);
        Burst(embers, 0.3f, 60);
        embers.Shape = EmitterShape.Sphere;
        embers.MinLifetime = 0.5f;
        embers.MaxLifetime = 0.9f;
        embers.MinSpeed = 6f;
        embers.MaxSpeed = 10f;
        embers.Gravity = 4f;
        embers.MinSize = 0.25f;
        embers.MaxSize = 0.45f;
        embers.EndSizeFactor = 0.3f;
        embers.StartColor = new Color(1f, 0.35f, 0.2f);
        embers.EndColor = new Color(0.6f, 0.05f, 0.05f, 0f);
    }

    /// <summary>A bomb's blast, one unit across at scale 1: the bomb scales it to its blast. Bombs burst by the
    /// dozen each second in a big fight, so it makes do with few particles.</summary>
    private static void BuildExplosion(SceneObject root)
    {
        AddFireball(root.Add<ParticleEmitter>(), count: 12, minSpeed: 0.8f, maxSpeed: 1.8f, minSize: 0.55f, maxSize: 0.9f, life: 0.45f);
        var sparks = Part(root, Upwards);
        Burst(sparks, 0.2f, 8);
        sparks.ConeAngle = 55f;
        sparks.MinLifetime = 0.35f;
        sparks.MaxLifetime = 0.6f;
        sparks.MinSpeed = 3f;
        sparks.MaxSpeed = 5.5f;
        sparks.Gravity = 10f;
        sparks.MinSize = 0.08f;
        sparks.MaxSize = 0.14f;
        sparks.StartColor = new Color(0.35f, 0.3f, 0.26f);
        sparks.EndColor = new Color(0.25f, 0.22f, 0.2f, 0f);
    }

    /// <summary>Confetti for a fallen enemy base: paper of five colours shot up twice and fluttering down.</summary>
    private static void BuildConfetti(SceneObject root)
    {
        Color[] colours =
        {
            new(0.98f, 0.3f, 0.35f), new(1f, 0.85f, 0.2f), new(0.3f, 0.75f, 1f), new(0.4f, 0.9f, 0.45f), new(0.95f, 0.45f, 0.95f),
        };
        for (var i = 0; i < colours.Length; i++)
        {
            var paper = Part(root, Upwards);
            paper.Duration = 1f;
            paper.Bursts = new[] { new ParticleBurst(0f, 24), new ParticleBurst(0.35f, 14) };
            paper.MaxParticles = 40;
            paper.ConeAngle = 32f;
            paper.MinLifetime = 1.6f;
            paper.MaxLifetime = 2.6f;
            paper.MinSpeed = 9f;
            paper.MaxSpeed = 15f;
            paper.Gravity = 7f;
            paper.MinSize = 0.18f;
            paper.MaxSize = 0.3f;
            paper.StartColor = colours[i];
            paper.EndColor = colours[i].WithAlpha(0.2f);
        }
    }

    private static void AddFireball(ParticleEmitter fire, int count, float minSpeed, float maxSpeed, float minSize, float maxSize, float life)
    {
        Burst(fire, 0.3f, count);
        fire.Shape = EmitterShape.Sphere;
        fire.MinLifetime = life * 0.5f;
        fire.MaxLifetime = life;
        fire.MinSpeed = minSpeed;
        fire.MaxSpeed = maxSpeed;
        fire.MinSize = minSize;
        fire.MaxSize = maxSize;
        fire.EndSizeFactor = 0.35f;
        fire.Gravity = -1f;
        fire.StartColor = new Color(1f, 0.86f, 0.35f);
        fire.EndColor = new Color(0.9f, 0.22f, 0.05f, 0f);
    }

    private static void AddSmoke(ParticleEmitter smoke, int count, float minSize, float maxSize, float speed, float life)
    {
        Burst(smoke, 0.3f, count);
        smoke.Shape = EmitterShape.Sphere;
        smoke.Radius = minSize * 0.4f;
        smoke.MinLifetime = life * 0.7f;
        smoke.MaxLifetime = life;
        smoke.MinSpeed = speed * 0.4f;
        smoke.MaxSpeed = speed;
        smoke.MinSize = minSize;
        smoke.MaxSize = maxSize;
        smoke.EndSizeFactor = 2f;
        smoke.Gravity = -1.5f;
        smoke.StartColor = new Color(0.32f, 0.3f, 0.28f, 0.85f);
        smoke.EndColor = new Color(0.18f, 0.18f, 0.18f, 0f);
    }

    /// <summary>One still puff where the effect plays, swelling by <paramref name="growth"/> as it fades.</summary>
    private static void Flash(SceneObject root, float duration, float lifetime, float size, float growth, Color start, Color end)
    {
        var flash = root.Add<ParticleEmitter>();
        Burst(flash, duration, 1);
        flash.Shape = EmitterShape.Sphere;
        flash.MinLifetime = flash.MaxLifetime = lifetime;
        flash.MinSpeed = flash.MaxSpeed = 0f;
        flash.MinSize = flash.MaxSize = size;
        flash.EndSizeFactor = growth;
        flash.StartColor = start;
        flash.EndColor = end;
    }

    /// <summary>One burst at the start of a short, single cycle, with a pool just big enough.</summary>
    private static void Burst(ParticleEmitter emitter, float duration, int count)
    {
        emitter.Duration = duration;
        // The emitter keeps its own copy; the list handed over is made once per count, not once per effect.
        emitter.Bursts = OneBurst.GetOrAdd(count, static n => new[] { new ParticleBurst(0f, n) });
        emitter.MaxParticles = Math.Max(1, count);
    }

    /// <summary>Another emitter on the effect's own object, facing its own way: effects are copied by the dozen each
    /// second in a big fight, and a child object a part would cost each copy an object and a node more.</summary>
    private static ParticleEmitter Part(SceneObject root, Vector3? facing = null)
    {
        var emitter = root.Add<ParticleEmitter>();
        if (facing is not null) emitter.FacingEulerAngles = facing.Value;
        return emitter;
    }
}
