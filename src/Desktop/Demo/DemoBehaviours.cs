using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>Marks time on the spot: a small sway and bob, like soldiers waiting for orders.</summary>
internal sealed class DemoMarch : Component
{
    private Vector3 home;

    public float Phase { get; set; }

    protected override void OnStarted() => home = Node.LocalPosition;

    protected override void OnFrame() => Node.LocalPosition = home + Offset((float)Time.Time, Phase);

    /// <summary>How far from its place a soldier stands at <paramref name="time"/>.</summary>
    public static Vector3 Offset(float time, float phase)
    {
        var t = time * 6f + phase;
        return new Vector3(MathF.Sin(t * 0.25f) * 0.12f, MathF.Abs(MathF.Sin(t)) * 0.08f, 0);
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; } = 30;

    protected override void OnFrame()
    {
        var angles = Node.LocalEulerAngles;
        Node.LocalEulerAngles = angles with { Y = angles.Y + DegreesPerSecond * Time.DeltaTime };
    }
}

/// <summary>Flashes its renderer now and then by swapping to the flash material, as a hit does.</summary>
internal sealed class DemoFlash : Component
{
    private MeshRenderer? renderer;

    public Material Team { get; set; } = DemoScene.Blue;

    protected override void OnStarted() => renderer = Object.Get<MeshRenderer>();

    protected override void OnFrame()
    {
        if (renderer is null) return;
        var cycle = ((float)Time.Time + Object.Node.Position.X * 0.37f) % 1.2f;
        renderer.Material = cycle < 0.12f ? DemoScene.Flash : Team;
    }
}

/// <summary>Scrolls a line's texture with the game time so its dashes march along.</summary>
internal sealed class DemoRouteScroll : Component
{
    private LineStripRenderer? line;

    protected override void OnStarted() => line = Object.Get<LineStripRenderer>();

    protected override void OnFrame()
    {
        if (line is not null) line.TextureOffset = new Vector2(-(float)Time.Time, 0);
    }
}

/// <summary>Plays a coin sound every few seconds and pulses the vibration facility, to show both work.</summary>
internal sealed class DemoSounds : Component
{
    private AudioSource? source;
    private AudioClip? coin;
    private float next = 1.5f;

    protected override void OnStarted()
    {
        source = Object.Add<AudioSource>();
        source.Volume = 0.5f;
        coin = World.Resources.Load<AudioClip>("Audio/SFX/Coin");
    }

    protected override void OnFrame()
    {
        if (Time.Time < next) return;
        next = (float)Time.Time + 4f;
        source?.PlayOneShot(coin);
        World.GetSystem<Haptics>().Vibrate(25);
    }
}
