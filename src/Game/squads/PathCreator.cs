using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The player's only means of play: press on the squad, drag a line over every enemy base, let go.
/// A complete line is smoothed, committed and handed to every subscribed route follower.
/// </summary>
public sealed class PathCreator : Singleton<PathCreator>
{
    public LineStripRenderer? lineRenderer;
    public List<Vector3> points = new();
    public event Action<IReadOnlyList<Vector3>> OnNewPathCreated = static _ => { };
    public int targetMask = 500;
    public Group? group;
    public bool onMove;
    public Color c1 = new(1, 1, 1, 1);
    public Color c2 = new(1, 0, 0, 1);
    public List<Enemy> registeredEnemies = new();
    public float gapBetweenEachTime = 1.0f;

    /// <summary>The faded white of a committed route.</summary>
    public static readonly Color CommittedColor = new(255, 255, 255, 0.1f);

    public const float PointSpacing = 3f;

    /// <summary>The height every route point is stored at.</summary>
    public const float PointHeight = 1f;

    private GameManager Game => GameManager.InstanceIn(World)!;

    /// <summary>The short reason shown by the finger when a route is refused.</summary>
    public UiWorldBar? reason;

    public const string WallReason = "A wall is in the way!";
    public const string MissedBaseReason = "Pass over every enemy base!";
    public const float ReasonSeconds = 1.4f;
    private float reasonLeft;

    protected override void OnStarted()
    {
        lineRenderer = Object.Get<LineStripRenderer>();
        if (reason is null)
        {
            var holder = World.CreateObject("Route reason", Object.Node);
            reason = UiWorldBar.AddLabel(holder, 2.4f, new Color(1f, 0.45f, 0.4f));
        }
    }

    /// <summary>Forgets any route, drawn or committed: a new level starts with a clean board.</summary>
    public void ClearRoute()
    {
        CancelCalls(nameof(PlayMyAudio));
        group = null;
        points.Clear();
        registeredEnemies.Clear();
        SetPositionCount(0);
        SetColour(c1);
        ShowReason("", Vector3.Zero);
    }

    private void ShowReason(string text, Vector3 at)
    {
        if (reason is null) return;
        reason.Label = text;
        reason.Node.Position = at + new Vector3(0, 4f, 0);
        reasonLeft = text.Length > 0 ? ReasonSeconds : 0;
    }

    private void FadeReason(float dt)
    {
        if (reasonLeft <= 0 || reason is null) return;
        reasonLeft = MathF.Max(0, reasonLeft - dt);
        reason.LabelColor = reason.LabelColor with { A = MathF.Min(1f, reasonLeft * 3f) };
        if (reasonLeft == 0) reason.Label = "";
    }

    protected override void OnFrame()
    {
        var game = Game;
        if (lineRenderer is not null) lineRenderer.TextureOffset = new Vector2((float)Time.Time, 0);
        FadeReason(Time.DeltaTime);
        if (!HudActive(game) || game.IsGameplay || onMove) return;

        var input = World.Input;
        if (input.TouchWentDown)
        {
            game.screens?.CloseTutorial();
            SetColour(c1);
            SetPositionCount(0);
            points.Clear();
            var pressed = TouchRay(out var pressHit) ? SquadUnder(pressHit.Collider.Object) : null;
            if (pressed is not null)
            {
                group = pressed;
                CancelCalls(nameof(PlayMyAudio));
                CallRepeating(nameof(PlayMyAudio), 0f, gapBetweenEachTime);
            }
        }
        if (input.TouchHeld)
        {
            Hold(game);
        }
        else if (input.TouchWentUp)
        {
            Release(game);
        }
    }

    private void Hold(GameManager game)
    {
        if (group is null) return;
        if (!TouchRay(out var hit, out var ray)) return;
        var hitObject = hit.Collider.Object;
        if (hitObject.Tag == GameLayers.WallTag)
        {
            if (PositionCount > 0) ShowReason(WallReason, hit.Point);
            RouteError(wallReset: true);
            return;
        }
        var point = RoutePointUnder(ray, hit);
        if (DistanceToLastPoint(point) > PointSpacing)
        {
            points.Add(point);
            SetLR(points);
        }
        var building = hitObject.Get<Enemy>();
        if (building is not null && building.isBuilding && !registeredEnemies.Contains(building))
        {
            building.BaseVFX();
            registeredEnemies.Add(building);
            AudioManager.InstanceIn(World)?.PlaySFX(SFX.DRAWCORRECT);
        }
        _ = game;
    }

    private void Release(GameManager game)
    {
        if (PositionCount == 0) return;
        CancelCalls(nameof(PlayMyAudio));
        if (points.Count == 0) return;
        var level = game.levelController;
        var bases = level?.enemyBase.Length ?? 0;
        if (group is not null && registeredEnemies.Count == bases)
        {
            SetColour(CommittedColor);
            onMove = true;
            group = null;
            game.IsGameplay = true;
            registeredEnemies.Clear();
            var smoothed = SmoothForCommit(points);
            SetLR(smoothed);
            OnNewPathCreated(smoothed);
            AudioManager.InstanceIn(World)?.PlaySFX(SFX.YESSIR);
        }
        else
        {
            if (group is not null) ShowReason(MissedBaseReason, points[^1]);
            RouteError(wallReset: false);
        }
    }

    /// <summary>
    /// One smoothing pass, except that a route of a single point is committed as it is:
    /// the squad walks to that point rather than the commit failing.
    /// </summary>
    public static Vector3[] SmoothForCommit(IReadOnlyList<Vector3> route)
        => route.Count < 2 ? route.ToArray() : Chaikin(route);

    private void RouteError(bool wallReset)
    {
        SetColour(c2);
        Game.RunLater(wallReset ? WallReset : ReleaseReset, 0.3f);
    }

    private void WallReset()
    {
        if (Object.IsDestroyed) return;
        group = null;
        if (HudActive(Game) && PositionCount >= 1) AudioManager.InstanceIn(World)?.PlaySFX(SFX.DRAWERROR);
        CancelCalls(nameof(PlayMyAudio));
        SetPositionCount(0);
        registeredEnemies.Clear();
    }

    private void ReleaseReset()
    {
        if (Object.IsDestroyed) return;
        registeredEnemies.Clear();
        group = null;
        SetPositionCount(0);
        if (HudActive(Game)) AudioManager.InstanceIn(World)?.PlaySFX(SFX.DRAWERROR);
    }

    /// <summary>
    /// The squad a press lands on: its leader (tagged "group"), or one of its own soldiers standing in
    /// front of the leader, since a player pressing on a soldier means the squad.
    /// </summary>
    private static Group? SquadUnder(SceneObject hit)
    {
        if (hit.Tag == GameLayers.GroupTag) return hit.Get<Group>();
        return hit.Get<Character>() is { group: { } squad, isDead: false } ? squad : null;
    }

    public void PlayMyAudio()
    {
        if (!Game.playLoopSound) AudioManager.InstanceIn(World)?.PlaySFX(SFX.DRAWLOOPING);
    }

    public float DistanceToLastPoint(Vector3 point)
        => points.Count == 0 ? float.PositiveInfinity : Vector3.Distance(points[^1], point);

    /// <summary>One pass of corner cutting with the end points kept: 2n - 2 points from n (n of at least 2).</summary>
    public static Vector3[] Chaikin(IReadOnlyList<Vector3> pts)
    {
        var n = pts.Count;
        if (n < 2) throw new ArgumentException("Smoothing needs at least two points.", nameof(pts));
        var q = new Vector3[2 * n - 2];
        q[0] = pts[0];
        q[^1] = pts[n - 1];
        for (var i = 0; i <= n - 3; i++)
        {
            q[2 * i + 1] = pts[i] + 0.75f * (pts[i + 1] - pts[i]);
            q[2 * i + 2] = pts[i + 1] + 0.25f * (pts[i + 2] - pts[i + 1]);
        }
        return q;
    }

    public void SetLR(List<Vector3> pts)
    {
        if (lineRenderer is null) return;
        lineRenderer.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts));
    }

    public void SetLR(Vector3[] pts)
    {
        if (lineRenderer is null) return;
        lineRenderer.SetPositions(pts);
    }

    private int PositionCount => lineRenderer?.PositionCount ?? 0;

    private void SetPositionCount(int count)
    {
        if (lineRenderer is not null) lineRenderer.PositionCount = count;
    }

    private void SetColour(Color colour)
    {
        if (lineRenderer is null) return;
        lineRenderer.StartColor = colour;
        lineRenderer.EndColor = colour;
    }

    private static bool HudActive(GameManager game) => game.screens?.IsHudActive ?? game.playViewActive;

    /// <summary>
    /// The route point a touch stands for, at the height points are stored at. A touch on something tall (the
    /// squad leader, a base building) counts where its ray meets the ground: its top lies more than the spacing
    /// above the stored points, and over a building it would end the route in front of the base, short of it.
    /// </summary>
    private static Vector3 RoutePointUnder(ViewRay ray, RayHit hit)
    {
        var at = hit.Point;
        if (at.Y > GroundHeight && ray.TryHitHorizontalPlane(GroundHeight, out var ground, out _)) at = ground;
        return new Vector3(at.X, PointHeight, at.Z);
    }

    /// <summary>The top of the board's tiles.</summary>
    public const float GroundHeight = 0f;

    private bool TouchRay(out RayHit hit) => TouchRay(out hit, out _);

    private bool TouchRay(out RayHit hit, out ViewRay ray)
    {
        hit = default;
        ray = default;
        var cam = Game.cam;
        if (cam is null) return false;
        ray = cam.ScreenPointToRay(World.Input.TouchPosition);
        return World.Physics().Raycast(ray, out hit, targetMask);
    }
}
