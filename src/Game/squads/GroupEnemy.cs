/*
 * Spawns an enemy squad and moves its leader along a list of patrol points. Init fills the squad
 * through CallCharacter and sets up the sensor and walker; OnFrame does nothing until both are
 * present, the player's route is committed and a soldier has health left. A sensed target can halt
 * the patrol, and sensing a building raises the game's shared enemyZoom flag, which Group also
 * reads.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>An enemy base's squad: it stands until the player commits a route, then walks its patrol.</summary>
public sealed class GroupEnemy : Component
{
    /// <summary>
    /// Used as a queue: OnFrame walks to the first entry and removes it on arrival, so the list
    /// shrinks as the patrol goes on.
    /// </summary>
    public List<SceneNode> nextDestination = new();
    public List<Enemy> allCharacter = new();
    public List<int> instanceID = new();
    public FieldOfView? fieldOfView;
    public NavWalker? agent;

    public const string SoldierTemplatePrefix = "Prefabs/Soldiers/Low/Enemy_0";
    public const float PatrolPointReached = 5f;

    private GameManager Game => GameManager.InstanceIn(World)!;

    /// <summary>The enemy soldier number for a level: stronger and more varied soldiers every ten levels.</summary>
    public static int SoldierNumberFor(int level, RandomSource random)
    {
        // Gives 1 to 5: level 25 makes 25 / 10 + 1 = 3, and every level from 50 up makes 5. Levels
        // from 30 on share the last case below.
        var k = level >= 50 ? 5 : level / 10 + 1;
        var n = k switch
        {
            1 => 1,
            2 => random.Range(1, 3),
            3 => random.Range(2, 6),
            _ => random.Range(1, 8),
        };
        return Math.Min(n, 7);
    }

    public void Init(int totalSpawn)
    {
        // Adds to the squad rather than replacing it, so a second Init would enlarge it.
        for (var i = 0; i < totalSpawn; i++) CallCharacter();
        foreach (var unit in allCharacter) unit.canMultiply = true;
        fieldOfView = Object.Get<FieldOfView>();
        agent ??= Object.Get<NavWalker>();
        if (agent is not null)
        {
            agent.StoppingDistance = 5;
            agent.Speed = 7;
        }
        if (fieldOfView is not null) fieldOfView.Enabled = true;
    }

    public void CallCharacter()
    {
        var game = Game;
        var number = SoldierNumberFor(game.Level, World.Random);
        var unit = SquadRecruits.Spawn<Enemy>(Node, SoldierTemplatePrefix + number);
        // A failed spawn is skipped, so the squad can end up smaller than asked for.
        if (unit is null) return;
        unit.Init(number);
        unit.group = this;
        allCharacter.Add(unit);
        // A unit called while a route is under way can walk at once; one called earlier starts
        // with its agent off.
        unit.SetAgentEnabled(game.pathCreator?.onMove == true);
    }

    /// <summary>The squad's soldiers still standing.</summary>
    public int AliveCount()
    {
        var alive = 0;
        foreach (var unit in allCharacter) if (!unit.isDead) alive++;
        return alive;
    }

    /// <summary>
    /// Goes by health where AliveCount goes by isDead; an empty squad gives false.
    /// </summary>
    public bool CheckCharacterAnyAlive()
    {
        foreach (var unit in allCharacter)
        {
            if (unit.health > 0) return true;
        }
        return false;
    }

    protected override void OnFrame()
    {
        var game = Game;
        if (agent is null || fieldOfView is null || game.pathCreator?.onMove != true || !CheckCharacterAnyAlive()) return;
        var target = fieldOfView.currtarget;
        if (target is not null)
        {
            agent.Enabled = false;
            if (!game.inZoom && !game.enemyZoom)
            {
                var building = target.Object.Get<Character>();
                // Returning here leaves the agent off, so the squad stands while it sees anything
                // but a building. During a zoom this test is skipped and control goes on to the
                // patrol step.
                if (!game.IsGameplay || building is null || !building.isBuilding) return;
                game.enemyZoom = true; // the squad has living soldiers: checked above
            }
        }
        if (nextDestination.Count == 0) return;
        agent.Enabled = true;
        var destination = nextDestination[0].Position;
        if (Vector3.Distance(Node.Position, destination) > PatrolPointReached) agent.SetDestination(destination);
        else nextDestination.RemoveAt(0);
    }
}
