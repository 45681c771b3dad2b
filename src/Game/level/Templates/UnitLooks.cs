using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The shapes of the units, one per tier: higher tiers stand taller and carry heavier weapons;
/// gunners hold rifles or guns, bombers a grenade and a satchel.
/// </summary>
public static class UnitLooks
{
    private static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    private static readonly Color Boots = new(0.18f, 0.17f, 0.2f);
    private static readonly Color Metal = new(0.2f, 0.21f, 0.24f);
    private static readonly Color Leather = new(0.42f, 0.3f, 0.2f);
    private static readonly Color Grenade = new(0.25f, 0.35f, 0.2f);

    /// <summary>The sides' colours on the discs under their soldiers, bright so no skin or ground hides them.</summary>
    public static readonly Color PlayerTeam = new(0.15f, 0.5f, 1f);
    public static readonly Color EnemyTeam = new(1f, 0.22f, 0.16f);

    private static readonly ShapeModel[] PlayerSoldiers = BuildAll("Player", PlayerTeam);
    private static readonly ShapeModel[] EnemySoldiers = BuildAll("Enemy", EnemyTeam);

    /// <summary>The soldier shape of a side and a tier (0 to 6).</summary>
    public static ShapeModel Soldier(int tier, bool enemy)
    {
        var models = enemy ? EnemySoldiers : PlayerSoldiers;
        return models[Math.Clamp(tier, 0, models.Length - 1)];
    }

    /// <summary>Units are drawn larger than life so they read from the far play view.</summary>
    public const float SoldierScale = 3.5f;

    /// <summary>The drawn figure against the unit's body: larger, so a soldier stands out on the largest boards.</summary>
    public const float FigureBoost = 1.25f;

    /// <summary>Buildings, likewise, against the board's 8-unit tiles.</summary>
    public const float BuildingScale = 1.7f;

    /// <summary>The scale of a soldier of a tier: higher tiers stand taller.</summary>
    public static float Scale(int tier) => SoldierScale * (1f + 0.07f * Math.Clamp(tier, 0, 6));

    public static CHARACTER_TYPE AttackOf(int tier) => Character.TierTable[Math.Clamp(tier, 0, 6)].Attack;

    private static ShapeModel[] BuildAll(string side, Color team)
    {
        var models = new ShapeModel[7];
        for (var tier = 0; tier < models.Length; tier++) models[tier] = Build(side, tier, AttackOf(tier), team);
        return models;
    }

    private static ShapeModel Build(string side, int tier, CHARACTER_TYPE attack, Color team)
    {
        var parts = new List<ShapePart>
        {
            // A disc of the side's colour underfoot tells the sides apart whatever the skin and the ground.
            ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(0.62f, 0.03f, 0.62f), team),
            ShapePart.Fixed(PrimitiveShape.Box, new Vector3(-0.1f, 0.2f, 0), new Vector3(0.15f, 0.4f, 0.18f), Boots),
            ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0.1f, 0.2f, 0), new Vector3(0.15f, 0.4f, 0.18f), Boots),
            ShapePart.Tinted(PrimitiveShape.Capsule, new Vector3(0, 0.62f, 0), new Vector3(0.44f, 0.22f, 0.32f)),
            ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(0, 0.98f, 0.01f), new Vector3(0.3f, 0.3f, 0.3f), Skin),
            ShapePart.Tinted(PrimitiveShape.Sphere, new Vector3(0, 1.07f, -0.01f), new Vector3(0.35f, 0.22f, 0.35f), new Color(0.75f, 0.75f, 0.75f)),
        };
        // A stripe per tier on the chest tells the tiers apart at a glance.
        for (var i = 0; i <= tier % 3; i++)
        {
            parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.78f - i * 0.07f, 0.17f), new Vector3(0.3f, 0.035f, 0.02f), new Color(1f, 0.92f, 0.4f)));
        }
        if (attack == CHARACTER_TYPE.GUNNER)
        {
            var heavy = tier >= 3;
            parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.66f, -0.19f), new Vector3(0.28f, 0.3f, 0.12f), Leather));
            if (heavy)
            {
                // A rotary gun: a fat barrel with a drum.
                parts.Add(ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(0.2f, 0.62f, 0.34f), new Vector3(0.14f, 0.62f, 0.14f), Metal).Rotated(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));
                parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0.2f, 0.58f, 0.08f), new Vector3(0.16f, 0.18f, 0.18f), Metal));
            }
            else
            {
                parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0.2f, 0.64f, 0.24f), new Vector3(0.07f, 0.08f, 0.5f + 0.08f * tier), Metal));
            }
        }
        else
        {
            parts.Add(ShapePart.Fixed(PrimitiveShape.Box, new Vector3(0, 0.64f, -0.22f), new Vector3(0.36f, 0.36f, 0.18f), Leather));
            parts.Add(ShapePart.Fixed(PrimitiveShape.Sphere, new Vector3(0.24f, 0.86f, 0.12f), new Vector3(0.16f, 0.2f, 0.16f), Grenade));
            if (tier >= 4)
            {
                // Heavy bombers carry a launcher over the shoulder.
                parts.Add(ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(-0.22f, 0.95f, 0.05f), new Vector3(0.12f, 0.8f, 0.12f), new Color(0.3f, 0.36f, 0.26f)).Rotated(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));
            }
        }
        return new ShapeModel($"{side} soldier tier {tier + 1}", parts);
    }

    /// <summary>The squad leader's marker: a flat ring on the ground.</summary>
    public static readonly ShapeModel SquadRing = new("Squad ring", new[]
    {
        ShapePart.Tinted(PrimitiveShape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(7.5f, 0.04f, 7.5f)),
    }, castsShadow: false);

    /// <summary>A spinning saw blade on a post.</summary>
    public static readonly ShapeModel Chainsaw = new("Chainsaw", new[]
    {
        ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.6f, 0.3f), new Color(0.3f, 0.3f, 0.32f)),
        ShapePart.Tinted(PrimitiveShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(2f, 0.08f, 2f)),
        ShapePart.Fixed(PrimitiveShape.Cone, new Vector3(1.0f, 0.7f, 0), new Vector3(0.35f, 0.12f, 0.35f), new Color(0.9f, 0.2f, 0.15f)),
        ShapePart.Fixed(PrimitiveShape.Cone, new Vector3(-1.0f, 0.7f, 0), new Vector3(0.35f, 0.12f, 0.35f), new Color(0.9f, 0.2f, 0.15f)),
        ShapePart.Fixed(PrimitiveShape.Cone, new Vector3(0, 0.7f, 1.0f), new Vector3(0.35f, 0.12f, 0.35f), new Color(0.9f, 0.2f, 0.15f)),
        ShapePart.Fixed(PrimitiveShape.Cone, new Vector3(0, 0.7f, -1.0f), new Vector3(0.35f, 0.12f, 0.35f), new Color(0.9f, 0.2f, 0.15f)),
        ShapePart.Fixed(PrimitiveShape.Cylinder, new Vector3(0, 0.76f, 0), new Vector3(0.5f, 0.06f, 0.5f), new Color(0.95f, 0.75f, 0.1f)),
    });

    /// <summary>A gate: two posts and a see-through panel, one unit wide per unit of scale along x.</summary>
    public static readonly ShapeModel GateFrame = new("Gate frame", new[]
    {
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(-0.5f, 1.1f, 0), new Vector3(0.08f, 2.2f, 0.3f)),
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(0.5f, 1.1f, 0), new Vector3(0.08f, 2.2f, 0.3f)),
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(0, 2.2f, 0), new Vector3(1.08f, 0.12f, 0.3f)),
    });

    public static readonly ShapeModel GatePanel = new("Gate panel", new[]
    {
        ShapePart.Tinted(PrimitiveShape.Box, new Vector3(0, 1.1f, 0), new Vector3(1f, 2.1f, 0.06f)),
    }, castsShadow: false);
}
