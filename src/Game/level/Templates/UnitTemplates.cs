using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The templates of units, squads and the player's base, built in code and registered by path.</summary>
public static class UnitTemplates
{
    public const int SoldierTiers = 7;
    public const string PlayerBasePath = LevelController.PlayerBaseTemplatePrefix + "1";

    /// <summary>How far a soldier sees. It outreaches its squad's sight by more than the distance soldiers
    /// trail their leader, so a squad that halts at the first enemy it sees halts with its soldiers in range.</summary>
    public const float SoldierSight = 10f;

    public const float SquadSight = 6f;

    public static void Register(ResourceStore store)
    {
        for (var tier = 0; tier < SoldierTiers; tier++)
        {
            var t = tier;
            store.RegisterTemplate(Group.SoldierTemplatePrefix + (tier + 1), root => BuildSoldier(root, t));
            store.RegisterTemplate(GroupEnemy.SoldierTemplatePrefix + (tier + 1), root => BuildEnemySoldier(root, t));
        }
        store.RegisterTemplate(Base.PlayerSquadTemplate, BuildPlayerSquad);
        store.RegisterTemplate(Base.EnemySquadTemplate, BuildEnemySquad);
        store.RegisterTemplate(PlayerBasePath, BuildPlayerBase);
    }

    private static void BuildSoldier(SceneObject root, int tier)
    {
        var unit = BuildUnitBody<Character>(root, tier, SkinLooks.TierMaterial(root.World, tier), GameLayers.PlayerIndex, GameLayers.Enemy);
        unit.TYPE = UnitLooks.AttackOf(tier);
        ArmBomber(unit, tier);
    }

    private static void BuildEnemySoldier(SceneObject root, int item)
    {
        var unit = BuildUnitBody<Enemy>(root, item, Palette.EnemyItems[item], GameLayers.EnemyIndex, GameLayers.Player);
        unit.TYPE = Enemy.ItemTable[item].Attack;
        ArmBomber(unit, item);
        unit.imageHealth!.fill!.FillColor = EnemyBarColor;
    }

    private static readonly Color EnemyBarColor = new(0.92f, 0.28f, 0.24f);

    /// <summary>Bombers carry the bomb of their tier; gunners carry none.</summary>
    private static void ArmBomber(Unit unit, int tier)
    {
        if (unit.TYPE != CHARACTER_TYPE.BOMBER) return;
        unit.bombGO = unit.World.Resources.LoadTemplate(ProjectileTemplates.BombPathFor(tier));
    }

    /// <summary>A soldier of either side: body, sensor, agent, motions, muzzle and health bar.</summary>
    private static T BuildUnitBody<T>(SceneObject root, int tier, Material material, int layer, string targetLayer) where T : Unit, new()
    {
        var world = root.World;
        root.Layer = layer;
        root.Node.LocalScale = new Vector3(UnitLooks.Scale(tier));

        var collider = root.Add<CapsuleCollider>();
        collider.Radius = 0.35f;
        collider.Height = 1.3f;
        collider.Centre = new Vector3(0, 0.65f, 0);

        var walker = AddWalker(root, 0.6f);

        AddSensor(root, SoldierSight, 300, targetLayer);

        // Only the figure is drawn larger; the collider and the sensor keep their sizes.
        var visual = world.CreateObject("Visual", root.Node);
        visual.Node.LocalScale = new Vector3(UnitLooks.FigureBoost);
        var renderer = visual.Add<MeshRenderer>();
        renderer.Model = UnitLooks.Soldier(tier, enemy: typeof(T) == typeof(Enemy));
        renderer.Material = material;

        var motion = root.Add<MotionController>();
        motion.Set = UnitMotions.Soldier;

        var muzzle = world.CreateObject("Muzzle", root.Node);
        muzzle.Node.LocalPosition = new Vector3(0.2f, 0.65f, 0.6f);

        var unit = root.Add<T>();
        unit.agent = walker;
        unit.muzzle = muzzle.Node;
        unit.materials = new[] { Palette.HitFlash, material };
        unit.SkinnedmeshRenderer = new[] { renderer };
        unit.imageHealth = AddHealthBar(root, 1.35f * UnitLooks.FigureBoost);
        return unit;
    }

    /// <summary>A sensor that sees <paramref name="targetLayer"/> within a radius and a cone, blocked by walls.</summary>
    private static FieldOfView AddSensor(SceneObject root, float radius, float angle, string targetLayer)
    {
        var layers = root.World.Physics().Layers;
        var sensor = root.Add<FieldOfView>();
        sensor.viewRadius = radius;
        sensor.viewAngle = angle;
        sensor.targetMask = layers.Mask(targetLayer);
        sensor.obstacleMask = layers.Mask(GameLayers.Obstacle);
        return sensor;
    }

    /// <summary>An agent that stays off the surface until play switches it on.</summary>
    private static NavWalker AddWalker(SceneObject root, float radius)
    {
        var walker = root.Add<NavWalker>();
        walker.Radius = radius;
        walker.Enabled = false;
        return walker;
    }

    /// <summary>A bar above the unit with its number; hidden until the unit is first hit.</summary>
    public static Health AddHealthBar(SceneObject owner, float height)
    {
        var holder = owner.World.CreateObject("HealthBar", owner.Node);
        holder.Node.LocalPosition = new Vector3(0, height, 0);
        var bar = holder.Add<UiWorldBar>();
        // Sized for the far play view of the largest boards, where a world unit is under seven pixels.
        bar.Size = new Vector2(3f, 0.5f);
        bar.LabelSize = 1.9f;
        bar.LabelOffset = new Vector2(0, 1.25f);
        var health = holder.Add<Health>();
        health.fill = bar;
        return health;
    }

    private static void BuildPlayerSquad(SceneObject root)
    {
        var world = root.World;
        root.Tag = GameLayers.GroupTag;
        root.Layer = GameLayers.SquadIndex;

        // Wide and tall enough that a press anywhere on the squad lands on the leader.
        var collider = root.Add<CapsuleCollider>();
        collider.Radius = 3.2f;
        collider.Height = 7f;
        collider.Centre = new Vector3(0, 1.5f, 0);

        var walker = AddWalker(root, 0.5f);

        var sensor = AddSensor(root, SquadSight, 360, GameLayers.Enemy);
        sensor.Enabled = false;

        var ring = world.CreateObject("Ring", root.Node);
        var renderer = ring.Add<MeshRenderer>();
        renderer.Model = UnitLooks.SquadRing;
        renderer.Material = Palette.SquadRing;

        var follower = root.Add<PathFollower>();
        var group = root.Add<Group>();
        group.pathFollower = follower;
        group.fieldOfView = sensor;
        group.agent = walker;
        SquadBadge.AddTo(root, BadgeColourPlayer, group.AliveCount, () => group.allCharacter.Count);
    }

    private static readonly Color BadgeColourPlayer = new(0.55f, 0.8f, 1f);
    private static readonly Color BadgeColourEnemy = new(1f, 0.55f, 0.48f);

    private static void BuildEnemySquad(SceneObject root)
    {
        var world = root.World;
        root.Layer = CollisionLayers.IgnoreRay;
        var walker = AddWalker(root, 0.5f);

        var sensor = AddSensor(root, SquadSight, 360, GameLayers.Player);
        sensor.Enabled = false;

        var squad = root.Add<GroupEnemy>();
        squad.agent = walker;
        SquadBadge.AddTo(root, BadgeColourEnemy, squad.AliveCount, () => squad.allCharacter.Count);
    }

    private static void BuildPlayerBase(SceneObject root)
    {
        var world = root.World;
        var spawn = world.CreateObject("Spawn", root.Node);
        spawn.Node.LocalPosition = new Vector3(0, 0, 4.5f);
        BuildBuilding<Character>(root, Palette.PlayerBuilding, GameLayers.PlayerIndex);
        var b = root.Add<Base>();
        b.isEnemy = false;
        b.playerSpawn = spawn.Node;
    }

    /// <summary>A base building: collider, look and health bar. It has no sensor and no agent, so it does not fight.</summary>
    public static T BuildBuilding<T>(SceneObject root, Material material, int layer) where T : Unit, new()
    {
        var world = root.World;
        root.Layer = layer;
        const float s = UnitLooks.BuildingScale;
        var collider = root.Add<BoxCollider>();
        collider.Size = new Vector3(3.2f, 2.6f, 3.2f) * s;
        collider.Centre = new Vector3(0, 1.3f * s, 0);

        var visual = world.CreateObject("Visual", root.Node);
        visual.Node.LocalScale = new Vector3(s);
        var renderer = visual.Add<MeshRenderer>();
        renderer.Model = ShapeModel.Building;
        renderer.Material = material;

        var muzzle = world.CreateObject("Muzzle", root.Node);
        muzzle.Node.LocalPosition = new Vector3(0, 2.3f * s, 0);

        var unit = root.Add<T>();
        unit.isBuilding = true;
        unit.muzzle = muzzle.Node;
        unit.materials = new[] { Palette.HitFlash, material };
        unit.meshRenderer = new[] { renderer };
        unit.imageHealth = AddHealthBar(root, 3.6f * s);
        return unit;
    }

    /// <summary>How far a defended base sees, and its gun.</summary>
    public const float DefendedBaseSight = 9f;
    public const float DefendedBaseDamage = 20f;
    public const float DefendedBaseFireRate = 1f;

    /// <summary>
    /// Arms a base building, a stage's choice: a sensor and a standing agent let it run a unit's frame, and
    /// with no motions it fires the moment its gun is ready.
    /// </summary>
    public static void Defend(Unit building, string targetLayer)
    {
        building.fieldOfView = AddSensor(building.Object, DefendedBaseSight, 360, targetLayer);
        building.agent = AddWalker(building.Object, 0.4f);
        building.TYPE = CHARACTER_TYPE.GUNNER;
        building.gunDamage = DefendedBaseDamage;
        building.fireRate = DefendedBaseFireRate;
    }
}
