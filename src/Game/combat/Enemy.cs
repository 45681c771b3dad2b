using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A unit of the enemy side: a soldier of an enemy squad or an enemy base's building.</summary>
public sealed class Enemy : Unit
{
    public Character? enemy;
    public GroupEnemy? group;

    public const string ConfettiPath = Const.PARTICLE_PATH + "Conffeti";
    public const float WinDelay = 0.3f;

    /// <summary>Health, damage and seconds between shots of enemy soldiers, by item number 1 to 7.</summary>
    public static readonly (CHARACTER_TYPE Attack, float Health, float Damage, float FireRate)[] ItemTable =
    {
        (CHARACTER_TYPE.GUNNER, 50, 25, 0.5f),
        (CHARACTER_TYPE.BOMBER, 55, 30, 0.4f),
        (CHARACTER_TYPE.GUNNER, 60, 33, 0.35f),
        (CHARACTER_TYPE.GUNNER, 65, 35, 0.25f),
        (CHARACTER_TYPE.BOMBER, 70, 60, 1.5f),
        (CHARACTER_TYPE.GUNNER, 75, 37, 0.2f),
        (CHARACTER_TYPE.BOMBER, 80, 40, 0.45f),
    };

    protected override float FollowDistance => 5;

    protected override SceneNode? SquadNode => group?.Node;

    protected override bool HasShotTarget => enemy is not null;

    // Enemy bombs are aimed at player units, so they damage the player's layer.
    protected override string BombLayer => GameLayers.Player;

    protected override float GateShrinkSeconds => 1f;

    protected override List<int>? UsedGates => group?.instanceID;

    public void Init(int item)
    {
        LookUpParts(agentSpeed: 7);
        if (fieldOfView is not null) fieldOfView.Enabled = true;
        if (item >= 1 && item <= ItemTable.Length)
        {
            var row = ItemTable[item - 1];
            var u = Game.UpgradeTroop;
            ApplyStats(row.Attack, row.Health + 1.5f * u, row.FireRate, row.Damage + u);
        }
        FillHealthBar();
    }

    protected override void OnNoSquad() => animator?.SetBool("isRun", false);

    protected override Unit? TakeShotTarget(SceneNode target)
    {
        enemy = target.Object.Get<Character>();
        return enemy;
    }

    protected override void ClearShotTarget() => enemy = null;

    public override void Multiplier(MULTIPLY mul)
    {
        if (group is null) return;
        var add = RecruitsFor(mul, group.allCharacter.Count);
        for (var i = 0; i < add; i++) group.CallCharacter();
    }

    /// <summary>An enemy base has fallen: confetti, the count, and the win once it was the last.</summary>
    protected override void OnBuildingDestroyed()
    {
        var game = Game;
        AudioManager.InstanceIn(World)?.PlaySFX(SFX.EXPLODE);
        var at = Node.Position;
        ParticleManager.InstanceIn(World)?.StartParticle("Base", at, 1f);
        game.RunLater(() =>
        {
            var level = game.levelController;
            if (IsGone || level is null) return;
            var confetti = World.Resources.LoadTemplate(ConfettiPath);
            if (confetti is not null) World.Instantiate(confetti, level.Node, at);
            AudioManager.InstanceIn(World)?.PlaySFX(SFX.FinishCheer);
        }, 0f);
        game.TempKillBase++;
        game.screens?.UpdateHud();
        if (!Object.ActiveInHierarchy) return;
        game.RunLater(() =>
        {
            // The level may have been unloaded in the meantime; its result is no longer ours to give.
            if (IsGone) return;
            Object.SetActive(false);
            var level = game.levelController;
            if (level is null || !level.CheckAllBaseDestroyed()) return;
            HaltAllUnits(switchOffSensors: false);
            game.WinGame();
        }, WinDelay);
    }

    protected override void CutDown()
    {
        SetAgentEnabled(false);
        health = 0;
        Enabled = false;
    }

    /// <summary>The highlight pulse of a base building when the drawn route reaches it.</summary>
    public void BaseVFX()
    {
        Tweens.ScaleTo(Node, new Vector3(1.4f), 0.3f);
        if (materials.Length > 0) SetMaterial(meshRenderer, materials[0]);
        StartRoutine(Wait(() =>
        {
            Tweens.ScaleTo(Node, Vector3.One, 0.3f);
            if (materials.Length > 1) SetMaterial(meshRenderer, materials[1]);
        }, 0.3f));
    }
}
