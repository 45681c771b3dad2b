using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A unit of the enemy side: a soldier of an enemy squad or an enemy base's building.</summary>
public sealed class Enemy : Unit
{
    public Character? enemy;
    public GroupEnemy? group;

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

    public void Init(int item)
    {
        LookUpParts(agentSpeed: 7);
        if (fieldOfView is not null) fieldOfView.Enabled = true;
        if (item >= 1 && item <= ItemTable.Length)
        {
            var row = ItemTable[item - 1];
            var u = Game.UpgradeTroop;
            ApplyStats(row.Health + 1.5f * u, row.FireRate, row.Damage + u);
        }
        FillHealthBar();
    }

    protected override void OnNoSquad() => animator?.SetBool("isRun", false);

    /// <summary>The highlight pulse of a base building when the drawn route reaches it.</summary>
    public void BaseVFX()
    {
        Tweens.ScaleTo(Node, new System.Numerics.Vector3(1.4f), 0.3f);
        SetRendererMaterial(meshRenderer, 0);
        Game.RunLater(() =>
        {
            if (Object.IsDestroyed) return;
            Tweens.ScaleTo(Node, System.Numerics.Vector3.One, 0.3f);
            SetRendererMaterial(meshRenderer, 1);
        }, 0.3f);
    }

    private void SetRendererMaterial(MeshRenderer[] renderers, int index)
    {
        if (index >= materials.Length) return;
        foreach (var r in renderers) r.Material = materials[index];
    }
}
