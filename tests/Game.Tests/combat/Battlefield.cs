using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>Helpers that put units, gates and hazards where a combat test wants them, on a built level.</summary>
internal static class Battlefield
{
    public static IReadOnlyList<string> Results(this PlayHarness play)
        => play.Log.Entries.Where(e => e.Text is "Win Game" or "Lose Game").Select(e => e.Text).ToArray();

    public static void Hit(this Unit unit, float damage) => unit.Object.SendMessage(Unit.DamageMessage, damage);

    public static Character Soldier(this PlayHarness play, int index = 0) => play.Squad.allCharacter[index];

    public static Enemy EnemySoldier(this PlayHarness play, int index = 0, int squad = 0) => play.Level.enemy[squad].allCharacter[index];

    public static Enemy EnemyBuilding(this PlayHarness play, int index = 0) => play.Level.enemyBase[index].enemy!;

    public static Character PlayerBuilding(this PlayHarness play) => play.Level.ourBase!.Object.Get<Character>()!;

    /// <summary>Kills every soldier of both sides but the ones given, without any death steps.</summary>
    public static void LeaveOnly(this PlayHarness play, params Unit[] survivors)
    {
        foreach (var squad in play.Level.group)
        {
            foreach (var unit in squad.allCharacter)
            {
                if (!survivors.Contains(unit)) unit.health = -1;
            }
        }
        foreach (var squad in play.Level.enemy)
        {
            foreach (var unit in squad.allCharacter)
            {
                if (!survivors.Contains(unit)) unit.health = -1;
            }
        }
    }

    /// <summary>A trigger volume as the stages build them: a gate tagged "multiply" or a hazard tagged "chainsaw".</summary>
    public static SceneObject Trigger(this PlayHarness play, string tag, Vector3 at, Vector3 size)
    {
        var o = play.World.CreateObject(tag, play.Level.Node);
        o.Tag = tag;
        o.Layer = GameLayers.GateIndex;
        o.Node.Position = at;
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Centre = new Vector3(0, size.Y / 2, 0);
        return o;
    }

    public static Multiply Gate(this PlayHarness play, Vector3 at, MULTIPLY factor)
    {
        var gate = play.Trigger(GameLayers.MultiplyTag, at, new Vector3(3, 2.2f, 1)).Add<Multiply>();
        gate.mULTIPLY = factor;
        return gate;
    }

    /// <summary>Stands a unit at a spot, facing +z, as if it had walked there.</summary>
    public static void Place(this Unit unit, Vector3 at)
    {
        unit.Node.Position = at;
        unit.Node.Rotation = Quaternion.Identity;
    }
}

/// <summary>Screens that only remember what the game manager asked of them.</summary>
internal sealed class RecordingScreens : IScreenRouter
{
    public List<UISTATE> States { get; } = new();

    public int HudRefreshes { get; private set; }

    public bool IsHudActive => true;

    public void UIState(UISTATE state, float duration) => States.Add(state);

    public void SetActiveTutorial(bool active)
    {
    }

    public void CloseTutorial()
    {
    }

    public void UpdateHud() => HudRefreshes++;
}
