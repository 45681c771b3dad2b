using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Plays the game as a player would, through the same touch: for each level it spends its coins, starts
/// play, watches the board until the timed gates show their beat, plans a route, drags it from the squad
/// and lets go, then watches the fight to its result. A lost level is tried again, up to
/// <see cref="MaxTries"/> times; then the bot moves on to the next one. It lives in the world as a
/// component, so the headless runner and the window drive it alike.
/// </summary>
public sealed class PlayerBot : Component
{
    public const int MaxTries = 3;

    /// <summary>A level still running after this long is given up, as a player would give up on it.</summary>
    public const double LevelTimeLimit = 240;

    /// <summary>Seconds a level may go on after the last player soldier fell before the bot gives it up.</summary>
    public const double WipedOutGrace = 6;

    /// <summary>Seconds to wait after the play view settles before drawing.</summary>
    public const double SettleSeconds = 0.2;

    private readonly List<GateForecast> gates = new();
    private readonly List<(Hazard Hazard, float Radius, Vector3 Start)> hazards = new();
    private TouchDrawer? drawer;
    private LevelController? level;
    private Phase phase = Phase.Starting;
    private double levelSeen;
    private double playEntered;
    private double committedAt;
    private double wipedOutSince = double.NaN;
    private int levelAtStart;
    private int tries;
    private int refusedRoutes;
    private BotPlan? plan;
    private bool cameraGlides;
    private bool answeredResult;
    private string refusal = "";

    /// <summary>The touch the bot drives; the world must read its input from it.</summary>
    public ScriptedInput? Input { get; set; }

    /// <summary>The first level to play; the profile is moved there at the start.</summary>
    public int FromLevel { get; set; } = 1;

    /// <summary>The last level to play.</summary>
    public int ToLevel { get; set; } = Const.TOTAL_LEVEL;

    /// <summary>Spend coins on upgrades between levels.</summary>
    public bool BuyUpgrades { get; set; } = true;

    /// <summary>Ask the program to quit once the range is played (for a window someone watches).</summary>
    public bool QuitWhenFinished { get; set; }

    /// <summary>Every try that ended, in order.</summary>
    public List<BotLevelResult> Results { get; } = new();

    /// <summary>Raised as each try ends.</summary>
    public event Action<BotLevelResult>? TryEnded;

    /// <summary>Levels won, first try or not.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Levels not won within the tries.</summary>
    public List<int> LevelsFailed { get; } = new();

    /// <summary>Every level of the range has been played.</summary>
    public bool IsFinished => phase == Phase.Finished;

    /// <summary>The plan being drawn or played, for watching and tests.</summary>
    public BotPlan? CurrentPlan => plan;

    private enum Phase
    {
        Starting,
        WaitingForLevel,
        Preparing,
        Drawing,
        Playing,
        AfterResult,
        Finished,
    }

    private GameManager? Game => GameManager.InstanceIn(World);

    protected override void OnFrame()
    {
        var game = Game;
        if (game is null || Input is null) return;
        if (phase == Phase.Finished)
        {
            if (QuitWhenFinished) World.Settings.Quit();
            return;
        }
        drawer ??= new TouchDrawer(Input);
        var now = Time.Time;
        switch (phase)
        {
            case Phase.Starting:
                if (!LevelIsReady(game) || !ScreensAllowStart(game)) return;
                if (game.Level != FromLevel)
                {
                    game.Level = FromLevel;
                    game.StartRoutine(game.LoadLevel(false));
                    level = game.levelController;
                }
                phase = Phase.WaitingForLevel;
                break;
            case Phase.WaitingForLevel:
                if (LevelIsReady(game) && game.levelController != level && ScreensAllowStart(game)) BeginLevel(game, now);
                break;
            case Phase.Preparing:
                Observe(now);
                if (LevelGone(game)) phase = Phase.WaitingForLevel;
                else if (ReadyToDraw(game, now)) StartDrawing(game, now);
                break;
            case Phase.Drawing:
                Observe(now);
                if (LevelGone(game) || game.LevelEnded)
                {
                    drawer.Cancel();
                    phase = Phase.WaitingForLevel;
                    return;
                }
                if (game.cam is not null) drawer.Step(game.cam, World.Screen, now);
                NoteDrawing(game.pathCreator);
                if (!drawer.IsDone) return;
                if (game.pathCreator?.onMove == true)
                {
                    committedAt = now;
                    wipedOutSince = double.NaN;
                    phase = Phase.Playing;
                }
                else if (++refusedRoutes < 3)
                {
                    // The game refused the line; look again and draw anew.
                    phase = Phase.Preparing;
                    playEntered = now;
                }
                else GiveUp(game, now, "route refused: " + refusal);
                break;
            case Phase.Playing:
                WatchPlay(game, now);
                break;
            case Phase.AfterResult:
                AnswerResultScreen(game);
                if (LevelIsReady(game) && game.levelController != level && ScreensAllowStart(game)) BeginLevel(game, now);
                break;
        }
    }

    private static bool LevelIsReady(GameManager game)
        => game.levelController is { } l && !l.Object.IsDestroyed && !l.Object.IsDestroyRequested && l.group.Count > 0 && !game.LevelEnded;

    private bool LevelGone(GameManager game) => level is null || level.Object.IsDestroyed || game.levelController != level;

    private void BeginLevel(GameManager game, double now)
    {
        var current = game.Level;
        if (current > ToLevel)
        {
            phase = Phase.Finished;
            return;
        }
        if (current != levelAtStart)
        {
            levelAtStart = current;
            tries = 0;
        }
        else if (tries >= MaxTries)
        {
            // Three tries and no win: note it and play on from the next level.
            LevelsFailed.Add(current);
            tries = 0;
            game.AddLatestLevel();
            if (game.Level > ToLevel)
            {
                phase = Phase.Finished;
                return;
            }
            levelAtStart = game.Level;
            level = game.levelController;
            if (Screens(game) is { } screens) screens.StartTransition(0f, true);
            else game.StartRoutine(game.LoadLevel(false));
            phase = Phase.WaitingForLevel;
            return;
        }
        tries++;
        level = game.levelController!;
        levelSeen = now;
        refusedRoutes = 0;
        plan = null;
        gates.Clear();
        hazards.Clear();
        var found = new List<Multiply>();
        level.Object.FindAllInChildren(found, includeInactive: true);
        foreach (var gate in found) gates.Add(new GateForecast(gate));
        var saws = new List<Hazard>();
        level.Object.FindAllInChildren(saws, includeInactive: true);
        foreach (var saw in saws)
        {
            var radius = saw.Object.Get<SphereCollider>()?.Radius ?? 1.5f;
            hazards.Add((saw, radius, saw.Node.Position));
        }
        Observe(now);
        answeredResult = false;
        playEntered = now;
        phase = Phase.Preparing;

        var ui = Screens(game);
        if (ui is null)
        {
            // No screens: buy as the menu would and start play as its play button does.
            if (BuyUpgrades && UpgradePolicy.BuyAll(game)) level.GetLatestUpgrade(0);
            game.EnterPlayView();
            cameraGlides = true;
        }
        else if (ui.currState == UISTATE.MENU && ui.uiMenu is { } menu)
        {
            if (BuyUpgrades) BuyThroughMenu(game, menu);
            menu.Play();
            cameraGlides = true;
        }
        else
        {
            // A retry from the lose screen goes straight into play with the camera in place.
            cameraGlides = false;
        }
    }

    private static void BuyThroughMenu(GameManager game, UIMenu menu)
    {
        for (var guard = 0; guard < 64; guard++)
        {
            switch (UpgradePolicy.Next(game.Money, game.UpgradeTroop, game.UpgradeTotalTroop))
            {
                case UpgradeChoice.TroopCount:
                    menu.UpgradeTotalTroop();
                    break;
                case UpgradeChoice.TroopLevel:
                    menu.UpgradeTroop();
                    break;
                default:
                    return;
            }
        }
    }

    /// <summary>Keeps what went wrong with a drawing, for the report when the game refuses it.</summary>
    private void NoteDrawing(PathCreator? creator)
    {
        if (creator is null || drawer is null) return;
        var drawing = drawer.State is TouchDrawer.Stage.Dragging or TouchDrawer.Stage.Holding;
        if (!drawing) return;
        if (creator.group is null) refusal = "the squad was let go of";
        else if (creator.lineRenderer is { } line && line.StartColor == creator.c2) refusal = "the line touched a wall";
        else if (level is not null) refusal = $"{creator.registeredEnemies.Count} of {level.enemyBase.Length} bases passed";
    }

    private static UIManager? Screens(GameManager game) => game.screens as UIManager;

    /// <summary>With screens, a level is started from the menu (or is already in play after a retry), never mid-transition.</summary>
    private static bool ScreensAllowStart(GameManager game)
    {
        var ui = Screens(game);
        if (ui is null) return game.screens is null;
        if (!ui.StartupDone || ui.uiTransition is { IsRunning: true }) return false;
        return ui.currState == UISTATE.MENU || ui.currState == UISTATE.INGAME && ui.IsHudActive;
    }

    /// <summary>Presses on through a result screen the way a player would: continue after a win; after a loss, back to the menu when an upgrade is affordable, else retry.</summary>
    private void AnswerResultScreen(GameManager game)
    {
        var ui = Screens(game);
        if (ui is null || answeredResult) return;
        var screen = ui.currState switch
        {
            UISTATE.WIN => ui.win,
            UISTATE.LOSE => ui.lose,
            _ => null,
        };
        if (screen is null || !screen.ActiveInHierarchy || ui.raycast is { ActiveSelf: true }) return;
        answeredResult = true;
        if (ui.currState == UISTATE.WIN)
        {
            ScreenOf<UIWin>(screen).Continue();
            return;
        }
        var upgrade = BuyUpgrades && UpgradePolicy.Next(game.Money + game.TempMoney, game.UpgradeTroop, game.UpgradeTotalTroop) != UpgradeChoice.None;
        var lose = ScreenOf<UILose>(screen);
        if (!upgrade && tries < MaxTries) lose.Retry();
        else lose.Continue();
    }

    private static T ScreenOf<T>(SceneObject screen) where T : Component
        => screen.Get<T>() ?? throw new InvalidOperationException($"The result screen \"{screen.Name}\" has no {typeof(T).Name}: the bot cannot answer it.");

    private void Observe(double now)
    {
        foreach (var gate in gates) gate.Observe(now);
    }

    private bool ReadyToDraw(GameManager game, double now)
    {
        if (game.cam is null || level is null || level.group.Count == 0) return false;
        if (Screens(game) is { } ui && !ui.IsHudActive) return false;
        var view = GameManager.PlayViewFor(level.tiles?.tiles.Length ?? 0);
        var settled = Vector3.Distance(game.cam.Node.Position, view) < 0.05f;
        if (!settled || now - playEntered < (cameraGlides ? 1.75 : 0) + SettleSeconds) return false;
        foreach (var gate in gates)
        {
            if (gate.IsUsable && !gate.IsReady(now)) return false;
        }
        return true;
    }

    private void StartDrawing(GameManager game, double now)
    {
        var l = level!;
        var squad = l.group[0];
        var tracks = new List<(float, Vector3[])>();
        foreach (var (saw, radius, start) in hazards)
        {
            var track = new List<Vector3> { start };
            track.AddRange(saw.path);
            tracks.Add((radius, track.ToArray()));
        }
        var grid = BotPlanningGrid.Build(l, game.cam!.Node.Position, tracks);
        var bases = new List<Vector3>();
        foreach (var b in l.enemyBase)
        {
            if (b.enemy is null || b.enemy.health > 0) bases.Add(b.Node.Position);
        }
        plan = new RoutePlanner(grid).Plan(squad.Node.Position, bases, gates, now, TouchDrawer.SecondsFor);
        var route = SeenThrough(game, plan.Route);
        drawer!.Begin(PressPoint(game, squad), route, plan.ReleaseAt);
        phase = Phase.Drawing;
    }

    /// <summary>
    /// A point on the squad's leader that a press lands on: its soldiers are big and may stand in front of
    /// it, so look round the leader for a spot where the touch meets the leader itself.
    /// </summary>
    private Vector3 PressPoint(GameManager game, Group squad)
    {
        var centre = squad.Node.Position;
        var camera = game.cam!;
        var reach = game.pathCreator?.targetMask ?? 500;
        foreach (var height in PressHeights)
        {
            for (var ring = 0; ring <= 2; ring++)
            {
                var steps = ring == 0 ? 1 : 8;
                for (var k = 0; k < steps; k++)
                {
                    var angle = k * MathF.Tau / steps;
                    var candidate = centre + new Vector3(MathF.Cos(angle) * ring * 1.2f, height, MathF.Sin(angle) * ring * 1.2f);
                    var ray = camera.ScreenPointToRay(TouchDrawer.ScreenOf(camera, World.Screen, candidate));
                    if (World.Physics().Raycast(ray, out var hit, reach) && hit.Collider.Object.Tag == GameLayers.GroupTag) return candidate;
                }
            }
        }
        return centre + new Vector3(0, 1.5f, 0);
    }

    private static readonly float[] PressHeights = { 1.5f, 4.5f, 3f, 0.5f };

    /// <summary>
    /// The route as the finger will draw it: where a base is hidden behind the big soldiers standing in front
    /// of it, the finger reaches over them to the part of the building that shows, as a player's would.
    /// </summary>
    private List<Vector3> SeenThrough(GameManager game, IReadOnlyList<Vector3> route)
    {
        var result = new List<Vector3>(route);
        var camera = game.cam!;
        var reach = game.pathCreator?.targetMask ?? 500;
        var touched = new HashSet<Enemy>();
        foreach (var p in TouchDrawer.Resample(route))
        {
            if (TouchHit(camera, reach, p) is { } hit && hit.Get<Enemy>() is { isBuilding: true } building) touched.Add(building);
        }
        foreach (var b in level!.enemyBase)
        {
            if (b.enemy is null || touched.Contains(b.enemy) || b.enemy.health <= 0) continue;
            var centre = new Vector3(b.Node.Position.X, 0, b.Node.Position.Z);
            var at = result.FindIndex(p => Vector3.DistanceSquared(p, centre) < 0.01f);
            if (at < 0 || AimOver(camera, reach, b.enemy) is not { } aim) continue;
            // Over the visible roof and back to the base's place, so the rest of the route is as planned.
            result.Insert(at + 1, aim);
            result.Insert(at + 2, centre);
        }
        // Hold the finger on open ground, not on a building: held over a roof the game stores a point every frame.
        var end = result[^1];
        foreach (var offset in RestOffsets)
        {
            var rest = end + offset;
            if (TouchHit(camera, reach, rest) is { } ground && ground.Get<Tile>() is not null)
            {
                result.Add(rest);
                break;
            }
        }
        return result;
    }

    private static readonly Vector3[] RestOffsets = { new(0, 0, -6), new(-6, 0, -3), new(6, 0, -3), new(0, 0, -9), new(-5, 0, 0), new(5, 0, 0) };

    /// <summary>What a touch over the ground point <paramref name="ground"/> lands on.</summary>
    private SceneObject? TouchHit(Camera camera, float reach, Vector3 ground)
    {
        var ray = camera.ScreenPointToRay(TouchDrawer.ScreenOf(camera, World.Screen, ground));
        return World.Physics().Raycast(ray, out var hit, reach) ? hit.Collider.Object : null;
    }

    /// <summary>A ground point whose touch lands on the building itself, looking over its roof from the far side in.</summary>
    private Vector3? AimOver(Camera camera, float reach, Enemy building)
    {
        var box = building.Object.Get<BoxCollider>();
        if (box is null) return null;
        var centre = box.WorldCentre;
        var half = box.Size * building.Node.WorldScale * 0.5f;
        var eye = camera.Node.Position;
        for (var back = 0.9f; back >= -0.9f; back -= 0.3f)
        {
            for (var side = 0f; side <= 0.9f; side += 0.3f)
            {
                foreach (var sign in new[] { 1f, -1f })
                {
                    var roof = centre + new Vector3(sign * side * half.X, half.Y * 0.98f, back * half.Z);
                    var drop = eye.Y - roof.Y;
                    if (drop <= 0.1f) continue;
                    var ground = eye + (roof - eye) * (eye.Y / drop);
                    ground.Y = 0;
                    if (TouchHit(camera, reach, ground) == building.Object) return ground;
                }
            }
        }
        return null;
    }

    private void WatchPlay(GameManager game, double now)
    {
        if (LevelGone(game))
        {
            phase = Phase.WaitingForLevel;
            return;
        }
        if (game.LevelEnded)
        {
            var won = game.Level > levelAtStart;
            Finish(game, now, won, game.TempMoney, won ? "" : "lost");
            return;
        }
        var alive = SoldiersAlive();
        if (alive == 0)
        {
            if (double.IsNaN(wipedOutSince)) wipedOutSince = now;
            else if (now - wipedOutSince > WipedOutGrace)
            {
                GiveUp(game, now, "squad wiped out, no result");
                return;
            }
        }
        else wipedOutSince = double.NaN;
        if (now - committedAt > LevelTimeLimit) GiveUp(game, now, "out of time: " + Standoff());
    }

    /// <summary>Where things stand in a level that will not end, for the report.</summary>
    private string Standoff()
    {
        if (level is null || level.group.Count == 0) return "no squad";
        var squad = level.group[0];
        var bases = level.enemyBase.Count(b => b.enemy is { health: > 0 });
        var enemies = level.enemy.Sum(e => e.allCharacter.Count(u => u.health > 0));
        var p = squad.Node.Position;
        var target = squad.fieldOfView?.currtarget?.Object.Name ?? "nothing";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"squad at ({p.X:0}, {p.Z:0}) with {squad.pathFollower?.pathPoints.Count ?? 0} route points left sees {target}; {bases} bases and {enemies} enemy soldiers stand");
    }

    private int SoldiersAlive()
    {
        var count = 0;
        if (level is null) return 0;
        foreach (var squad in level.group)
        {
            foreach (var soldier in squad.allCharacter)
            {
                if (soldier.health > 0) count++;
            }
        }
        return count;
    }

    /// <summary>Leaves a level that cannot end by itself, the way a player would restart it.</summary>
    private void GiveUp(GameManager game, double now, string why)
    {
        drawer?.Cancel();
        Finish(game, now, won: false, reward: 0, note: why);
        // As the lose screen's retry does: rebuild behind the fade and go straight back into play.
        if (Screens(game) is { } ui) ui.StartTransition(false, 0f);
        else game.StartRoutine(game.RetryLevel());
    }

    private void Finish(GameManager game, double now, bool won, int reward, string note)
    {
        var stage = level is not null && StageLibrary.TryParseNumber(level.Object.Name, out var built) ? built : 0;
        if (plan is not null && note.Length == 0) note = $"route {plan.Length:0} u, gates x{plan.Factor}";
        var result = new BotLevelResult(levelAtStart, stage, tries, won, reward, SoldiersAlive(), now - levelSeen, note);
        Results.Add(result);
        TryEnded?.Invoke(result);
        if (won) LevelsWon++;
        phase = Phase.AfterResult;
        if (won && levelAtStart >= ToLevel) phase = Phase.Finished;
        else if (!won && tries >= MaxTries && levelAtStart >= ToLevel)
        {
            LevelsFailed.Add(levelAtStart);
            phase = Phase.Finished;
        }
    }
}
