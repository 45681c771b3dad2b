using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A unit of the player's side: a soldier of the player's squad or the player's base building.</summary>
public sealed class Character : Unit
{
    public Enemy? enemy;
    public Group? group;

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

    public void Init()
    {
        LookUpParts(agentSpeed: 9);
        var u = Game.UpgradeTroop;
        var tier = u / 3;
        if (tier >= 0 && tier < TierTable.Length)
        {
            var row = TierTable[tier];
            ApplyStats(row.Health + 1.5f * u, row.FireRate, row.Damage + u);
        }
        FillHealthBar();
    }
}
