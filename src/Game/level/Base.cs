/*
 * Puts squads on the board and registers them with the LevelController, which calls Init on enemy
 * bases with a patrol route and soldier count, and SpawnUnit on the player's base whenever its
 * squad is rebuilt. Both go through SpawnSquad and do nothing on the wrong kind of base or when no
 * squad comes back.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A spawn point: the player's base makes the player's squad, an enemy base its patrolling squad.</summary>
public sealed class Base : Component
{
    public SceneNode? playerSpawn;
    public bool isEnemy;
    public Enemy? enemy;

    public const string EnemySquadTemplate = "Prefabs/Soldiers/GroupEnemy1";
    public const string PlayerSquadTemplate = "Prefabs/Soldiers/Group1";

    public void Init(List<SceneNode> pos, int totalInit)
    {
        if (!isEnemy) return;
        var squad = SpawnSquad<GroupEnemy>(EnemySquadTemplate);
        if (squad is null) return;
        squad.Init(totalInit);
        squad.nextDestination = pos;
        GameManager.InstanceIn(World)!.levelController!.enemy.Add(squad);
        // Stays unset if no squad was made; LevelController.CheckAllBaseDestroyed then counts this
        // base as still standing.
        enemy = Object.Get<Enemy>();
    }

    public void SpawnUnit()
    {
        if (isEnemy) return;
        var squad = SpawnSquad<Group>(PlayerSquadTemplate);
        if (squad is null) return;
        squad.Init();
        var game = GameManager.InstanceIn(World)!;
        // GetLatestUpgrade empties this list before calling, so the new squad becomes group[0],
        // the entry it later resets or replaces.
        game.levelController!.group.Add(squad);
        if (squad.pathFollower is not null)
        {
            squad.pathFollower.pathCreator = game.pathCreator;
            squad.pathFollower.Init();
        }
    }

    private T? SpawnSquad<T>(string path) where T : Component
    {
        var level = GameManager.InstanceIn(World)?.levelController;
        var template = World.Resources.LoadTemplate(path);
        if (template is null || level is null) return null;
        var copy = World.Instantiate(template, level.Node);
        var squad = copy.FindInChildren<T>();
        // The copy hangs under the level's node, not the base, so it takes its pose from the spawn
        // point, or from the base itself without one.
        var spawn = playerSpawn ?? Node;
        copy.Node.Position = spawn.Position;
        copy.Node.Rotation = spawn.Rotation;
        return squad;
    }
}
