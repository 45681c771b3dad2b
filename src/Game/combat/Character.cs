using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A unit of the player's side: a soldier of the player's squad or the player's base building.</summary>
public sealed class Character : Unit
{
    public Enemy? enemy;
    public Group? group;

    public const float LossDelay = 0.4f;

    /// <summary>Health, damage and seconds between shots of the player's troop tiers, by tier.</summary>
    public static readonly (CHARACTER_TYPE Attack, float Health, float Damage, float FireRate)[] TierTable =
    {
        (CHARACTER_TYPE.GUNNER, 50, 25, 0.5f),
        (CHARACTER_TYPE.BOMBER, 75, 30, 0.4f),
        (CHARACTER_TYPE.GUNNER, 60, 33, 0.35f),
        (CHARACTER_TYPE.GUNNER, 65, 35, 0.25f),
        (CHARACTER_TYPE.BOMBER, 75, 60, 1.5f),
        (CHARACTER_TYPE.GUNNER, 75, 37, 0.2f),
        (CHARACTER_TYPE.BOMBER, 80, 40, 0.45f),
    };

    protected override float FollowDistance => 3;

    protected override SceneNode? SquadNode => group?.Node;

    protected override bool HasShotTarget => enemy is not null;

    protected override string BombLayer => GameLayers.Enemy;

    protected override float GateShrinkSeconds => 0.5f;

    protected override List<int>? UsedGates => group?.instanceID;

    public void Init()
    {
        LookUpParts(agentSpeed: 9);
        var u = Game.UpgradeTroop;
        var tier = u / 3;
        if (tier >= 0 && tier < TierTable.Length)
        {
            var row = TierTable[tier];
            ApplyStats(row.Attack, row.Health + 1.5f * u, row.FireRate, row.Damage + u);
        }
        FillHealthBar();
    }

    protected override Unit? TakeShotTarget(SceneNode target)
    {
        enemy = target.Object.Get<Enemy>();
        return enemy;
    }

    protected override void ClearShotTarget() => enemy = null;

    public override void Multiplier(MULTIPLY mul)
    {
        if (group is null) return;
        var add = RecruitsFor(mul, group.allCharacter.Count);
        for (var i = 0; i < add; i++) group.CallCharacter();
    }

    /// <summary>The player's base has fallen: the level is lost 0.4 s later.</summary>
    protected override void OnBuildingDestroyed()
    {
        var game = Game;
        AudioManager.InstanceIn(World)?.PlaySFX(SFX.EXPLODE);
        var particles = ParticleManager.InstanceIn(World);
        particles?.StartParticle("Base", Node.Position, 1f);
        particles?.StartParticle("Finish_VFX", Node.Position, 1f);
        if (!Object.ActiveInHierarchy) return;
        game.RunLater(() =>
        {
            // The level may have been unloaded in the meantime; its result is no longer ours to give.
            if (IsGone) return;
            HaltAllUnits(switchOffSensors: true);
            game.LoseGame();
            Object.SetActive(false);
        }, LossDelay);
    }

    protected override void CutDown()
    {
        SetAgentEnabled(false);
        health = 0;
        animator?.Play("Die");
        Enabled = false;
        if (group is not null && !AnyAlive(group.allCharacter)) Game.LoseGame();
    }
}
