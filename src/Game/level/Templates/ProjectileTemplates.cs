using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The gunners' tracer and the bombers' bombs, built in code and registered by path.</summary>
public static class ProjectileTemplates
{
    public const string BulletPath = "Prefabs/Projectiles/Bullet";
    public const string GrenadePath = "Prefabs/Projectiles/Grenade";
    public const string RocketPath = "Prefabs/Projectiles/Rocket";

    /// <summary>Where a tracer aims above its target's feet: chest height of a soldier.</summary>
    public const float BulletAimHeight = 0.7f;

    public static readonly Material Tracer = new("Tracer", new Color(1f, 0.88f, 0.4f), glow: 1f) { Lit = false };

    private static readonly Material BombShell = new("Bomb", Color.White);

    private static readonly Color GrenadeBody = new(0.25f, 0.33f, 0.2f);
    private static readonly Color Fuse = new(1f, 0.6f, 0.2f);

    private static readonly ShapeModel TracerLook = new("Tracer", new[]
    {
        ShapePart.Tinted(PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.7f)).Rotated(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
    }, castsShadow: false);

    private static readonly ShapeModel GrenadeLook = new("Grenade", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.32f, 0.38f, 0.32f), GrenadeBody),
        ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.2f, 0), new Vector3(0.1f, 0.08f, 0.1f), new Color(0.3f, 0.3f, 0.32f)),
    });

    private static readonly ShapeModel RocketLook = new("Rocket", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.7f), new Color(0.32f, 0.38f, 0.28f)).Rotated(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
        ShapePart.Fixed(PrimitiveShape.Cone, new Vector3(0, 0, 0.4f), new Vector3(0.2f, 0.22f, 0.2f), new Color(0.85f, 0.25f, 0.15f)).Rotated(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
    });

    public static void Register(ResourceStore store)
    {
        store.RegisterTemplate(BulletPath, BuildBullet);
        store.RegisterTemplate(GrenadePath, root => BuildBomb(root, GrenadeLook));
        store.RegisterTemplate(RocketPath, root => BuildBomb(root, RocketLook));
    }

    /// <summary>The bomb a bomber tier throws: heavy bombers fire rockets, the others grenades.</summary>
    public static string BombPathFor(int tier) => tier >= 4 ? RocketPath : GrenadePath;

    private static void BuildBullet(SceneObject root)
    {
        // One object: hundreds fly at once in a big fight.
        var renderer = root.Add<MeshRenderer>();
        renderer.Model = TracerLook;
        renderer.Material = Tracer;
        renderer.Shadow = ShadowMode.Off;
        root.Add<Bullet>().aimHeight = BulletAimHeight;
    }

    private static void BuildBomb(SceneObject root, ShapeModel model)
    {
        // One object, as the bullet: hundreds are in the air at once in a big fight, and every step of the throw
        // moves each child with it. The look and the trail sit at the bomb's own origin, as children would.
        var renderer = root.Add<MeshRenderer>();
        renderer.Model = model;
        renderer.Material = BombShell;

        // A thin trail of fuse sparks marks the arc.
        var sparks = root.Add<ParticleEmitter>();
        sparks.Looping = true;
        sparks.Duration = 1f;
        sparks.Rate = 30f;
        sparks.MaxParticles = 12;
        sparks.Shape = EmitterShape.Sphere;
        sparks.MinLifetime = 0.2f;
        sparks.MaxLifetime = 0.35f;
        sparks.MinSpeed = 0.2f;
        sparks.MaxSpeed = 0.6f;
        sparks.MinSize = 0.1f;
        sparks.MaxSize = 0.18f;
        sparks.EndSizeFactor = 0.2f;
        sparks.StartColor = Fuse;
        sparks.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);

        root.Add<Bomb>();
    }
}
