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

    /// <summary>The touch the bot drives; the world must read its input from it.</summary>
    public ScriptedInput? Input { get; set; }

    /// <summary>The first level to play; the profile is moved there at the start.</summary>
    public int FromLevel { get; set; } = 1;

    /// <summary>The last level to play.</summary>
    public int ToLevel { get; set; } = Const.TOTAL_LEVEL;

    /// <summary>Spend coins on upgrades between levels.</summary>
    public bool BuyUpgrades { get; set; } = true;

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

    private static GameManager? Game => GameManager.Instance;

    protected override void OnFrame()
    {
        var game = Game;
        if (game is null || Input is null || phase == Phase.Finished) return;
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
                else GiveUp(game, now, "route refused");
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
        var upgrade = BuyUpgrades && UpgradePolicy.Next(game.Money + game.TempMoney, game.UpgradeTroop, game.UpgradeTotalTroop) != UpgradeChoice.None;
        var answer = ui.currState == UISTATE.LOSE && !upgrade && tries < MaxTries ? "Retry" : "Continue";
        if (screen.SendMessage(answer) == 0) screen.SendMessage("Continue");
    }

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
        drawer!.Begin(squad.Node.Position + new Vector3(0, 1.5f, 0), plan.Route, plan.ReleaseAt);
        phase = Phase.Drawing;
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
        if (now - committedAt > LevelTimeLimit) GiveUp(game, now, "out of time");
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
