using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The player's squad: a leader that walks the drawn route and the soldiers that follow it.</summary>
public sealed class Group : Component
{
    public List<Character> allCharacter = new();
    public FieldOfView? fieldOfView;
    public PathFollower? pathFollower;
    public NavWalker? agent;
    public List<int> instanceID = new();

    public const string SoldierTemplatePrefix = "Prefabs/Soldiers/Low/Soldier_0";

    private GameManager Game => GameManager.InstanceIn(World)!;

    /// <summary>The template number for a troop level: a new soldier every three levels.</summary>
    public static int SoldierNumberFor(int troopLevel) => troopLevel / 3 + 1;

    public void Init()
    {
        for (var made = 0; made < Game.UpgradeTotalTroop; made++) CallCharacter();
        foreach (var soldier in allCharacter) soldier.canMultiply = true;
        if (fieldOfView is not null) fieldOfView.Enabled = true;
        fieldOfView = Object.Get<FieldOfView>();
        agent ??= Object.Get<NavWalker>();
        if (agent is not null)
        {
            agent.StoppingDistance = 5;
            agent.Speed = 7;
            agent.Enabled = true;
        }
    }

    /// <summary>The squad's soldiers still standing.</summary>
    public int AliveCount()
    {
        var alive = 0;
        foreach (var soldier in allCharacter) if (!soldier.isDead) alive++;
        return alive;
    }

    public void CallCharacter()
    {
        var game = Game;
        var soldier = SquadRecruits.Spawn<Character>(Node, SoldierTemplatePrefix + SoldierNumberFor(game.UpgradeTroop));
        if (soldier is null) return;
        soldier.Init();
        soldier.group = this;
        allCharacter.Add(soldier);
        soldier.SetAgentEnabled(game.pathCreator?.onMove == true);
    }

    protected override void OnFrame()
    {
        var game = Game;
        if (!game.IsGameplay) return;
        var target = fieldOfView?.currtarget;
        if (target is not null && !HoldingInVain())
        {
            if (game.inZoom || game.enemyZoom) return;
            if (game.levelController is null || !game.levelController.CheckLastBaseToDestroy()) return;
            var building = target.Object.Get<Enemy>();
            if (building is null || !building.isBuilding || building.isDead) return;
            if (!AnyAlive()) return;
            game.inZoom = true;
            var spawn = building.Object.Get<Base>()?.playerSpawn ?? building.Node;
            var s = spawn.Position;
            if (game.cam is not null) Tweens.MoveTo(game.cam.Node, new Vector3(s.X, s.Y + 50, s.Z - 30), 0.5f);
            fieldOfView!.viewRadius = 5;
            return;
        }
        if (target is null) secondsHeldWithoutFight = 0;
        if (pathFollower is null || agent is null) return;
        var waiting = pathFollower.pathPoints.Count;
        pathFollower.UpdatePathing(agent);
        // A new point is a fresh start: the headway made towards the last one says nothing about this one.
        if (pathFollower.pathPoints.Count != waiting) RestartHeadway();
        SkipAPointOutOfReach();
    }

    /// <summary>Seconds the leader may make no headway towards its route point before it takes the next one.</summary>
    public const float NoHeadwaySeconds = 3f;

    private float secondsWithoutHeadway;
    private float closestSoFar = float.MaxValue;

    /// <summary>
    /// A route point the leader cannot get within hand-over distance of (a crowd of stopped units on it, or
    /// a spot the walkable surface cannot reach) would stand the squad there for good with its route
    /// unfinished: when the remaining distance has not shrunk for a few seconds, the next point is taken.
    /// </summary>
    private void SkipAPointOutOfReach()
    {
        if (!agent!.IsActiveAndEnabled || !agent.HasPath || pathFollower!.pathPoints.Count == 0)
        {
            RestartHeadway();
            return;
        }
        var remaining = agent.RemainingDistance;
        if (remaining < closestSoFar - 0.25f)
        {
            closestSoFar = remaining;
            secondsWithoutHeadway = 0;
            return;
        }
        secondsWithoutHeadway += Time.DeltaTime;
        if (secondsWithoutHeadway < NoHeadwaySeconds) return;
        agent.SetDestination(pathFollower.pathPoints.Dequeue());
        RestartHeadway();
    }

    private void RestartHeadway()
    {
        secondsWithoutHeadway = 0;
        closestSoFar = float.MaxValue;
    }

    /// <summary>How long the squad may hold its route for a target none of its soldiers is fighting.</summary>
    public const float HoldWithoutFightSeconds = 5f;

    private float secondsHeldWithoutFight;

    /// <summary>
    /// The squad holds its route while its sensor sees a target, so that its soldiers can fight. When none
    /// of them has a target of its own (the one the leader sees is out of their reach or sight), holding
    /// would stand the squad there for good: after a few seconds it walks on.
    /// </summary>
    private bool HoldingInVain()
    {
        foreach (var soldier in allCharacter)
        {
            if (soldier.health > 0 && soldier.fieldOfView?.currtarget is not null)
            {
                secondsHeldWithoutFight = 0;
                return false;
            }
        }
        secondsHeldWithoutFight += Time.DeltaTime;
        return secondsHeldWithoutFight > HoldWithoutFightSeconds;
    }

    private bool AnyAlive()
    {
        foreach (var soldier in allCharacter)
        {
            if (soldier.health > 0) return true;
        }
        return false;
    }
}
