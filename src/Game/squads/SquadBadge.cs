using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The number over a squad: its living soldiers, in the side's colour. When the squad grows the number pops
/// and a "+N" rises from it.
/// </summary>
public sealed class SquadBadge : Component
{
    public const float Height = 9.5f;
    public const float LabelSize = 3.6f;
    public const float PopSeconds = 0.35f;
    public const float RiseSeconds = 0.9f;
    public const float RiseDistance = 4f;

    public UiWorldBar? count;
    public UiWorldBar? rise;

    /// <summary>Counts the squad's living soldiers.</summary>
    public Func<int>? counter;

    /// <summary>Counts every soldier the squad has had, the dead included: what it grows by is what joined.</summary>
    public Func<int>? joined;

    private int shown = -1;
    private int joinedSeen = -1;
    private float popLeft;
    private float riseLeft;

    /// <summary>The number the badge shows now.</summary>
    public int Shown => shown;

    /// <summary>The last growth shown as "+N"; 0 before any.</summary>
    public int LastGrowth { get; private set; }

    protected override void OnFrame()
    {
        if (count is null || counter is null) return;
        var alive = counter();
        var all = joined?.Invoke() ?? alive;
        if (joinedSeen >= 0 && all > joinedSeen) Grew(all - joinedSeen);
        joinedSeen = all;
        if (alive != shown)
        {
            shown = alive;
            count.Label = alive > 0 ? Numbers.Of(alive) : "";
        }
        var dt = Time.DeltaTime;
        if (popLeft > 0)
        {
            popLeft = MathF.Max(0, popLeft - dt);
            // Swells at once and settles back.
            count.LabelSize = LabelSize * (1f + 0.6f * popLeft / PopSeconds);
        }
        if (rise is not null && riseLeft > 0)
        {
            riseLeft = MathF.Max(0, riseLeft - dt);
            var done = 1f - riseLeft / RiseSeconds;
            rise.Node.LocalPosition = new Vector3(0, RiseDistance * done, 0);
            rise.LabelColor = rise.LabelColor with { A = riseLeft > 0 ? MathF.Min(1f, 3f * (1f - done)) : 0f };
            if (riseLeft == 0) rise.Label = "";
        }
    }

    private void Grew(int added)
    {
        LastGrowth = added;
        popLeft = PopSeconds;
        if (rise is null) return;
        rise.Label = Numbers.Plus(added);
        riseLeft = RiseSeconds;
    }

    /// <summary>Adds a badge over <paramref name="squad"/> in <paramref name="colour"/>.</summary>
    public static SquadBadge AddTo(SceneObject squad, Color colour, Func<int> counter, Func<int> joined)
    {
        var world = squad.World;
        var holder = world.CreateObject("Count badge", squad.Node);
        holder.Node.LocalPosition = new Vector3(0, Height, 0);
        var badge = holder.Add<SquadBadge>();
        badge.counter = counter;
        badge.joined = joined;
        badge.count = UiWorldBar.AddLabel(holder, LabelSize, colour);
        var riser = world.CreateObject("Growth", holder.Node);
        badge.rise = UiWorldBar.AddLabel(riser, LabelSize * 0.8f, new Color(1f, 0.9f, 0.3f));
        return badge;
    }

    /// <summary>
    /// Texts of counts, made once each, so a changing count allocates nothing after its first showing.
    /// Shared by every world, and worlds may run on several threads at once (tests, the editor's proof runs).
    /// </summary>
    private static class Numbers
    {
        private static readonly ConcurrentDictionary<int, string> Plain = new();
        private static readonly ConcurrentDictionary<int, string> Grown = new();

        public static string Of(int n) => Plain.GetOrAdd(n, static n => n.ToString(CultureInfo.InvariantCulture));

        public static string Plus(int n) => Grown.GetOrAdd(n, static n => "+" + n.ToString(CultureInfo.InvariantCulture));
    }
}
