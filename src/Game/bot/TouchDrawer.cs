using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The bot's finger: presses on the squad, drags through the route a little each frame, holds still until
/// the moment to let go, and lets go. It only sets a scripted touch; the world reads it as any touch.
/// </summary>
public sealed class TouchDrawer
{
    /// <summary>How far the finger moves in one frame, in world units on the ground.</summary>
    public const float StepLength = 1.2f;

    /// <summary>Frames the finger rests after pressing and before letting go.</summary>
    public const int RestFrames = 2;

    private readonly ScriptedInput input;
    private readonly List<Vector3> samples = new();
    private Vector3 pressPoint;
    private double releaseAt;
    private int index;
    private int rest;

    public TouchDrawer(ScriptedInput input)
    {
        this.input = input;
    }

    public enum Stage
    {
        Idle,
        Pressed,
        Dragging,
        Holding,
        Released,
    }

    public Stage State { get; private set; }

    public bool IsDone => State == Stage.Idle;

    /// <summary>Seconds a drag along <paramref name="length"/> units takes at 60 frames a second.</summary>
    public static double SecondsFor(float length) => (length / StepLength + 2 * RestFrames + 2) / 60.0;

    /// <summary>The ground points the finger passes, one per frame.</summary>
    public IReadOnlyList<Vector3> Samples => samples;

    /// <summary>Samples the route finely enough that every point the game would store is touched.</summary>
    public static List<Vector3> Resample(IReadOnlyList<Vector3> route, float step = StepLength)
    {
        var result = new List<Vector3>();
        if (route.Count == 0) return result;
        result.Add(route[0]);
        for (var i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            var length = Vector3.Distance(a, b);
            var count = Math.Max(1, (int)MathF.Ceiling(length / step));
            for (var s = 1; s <= count; s++) result.Add(Vector3.Lerp(a, b, s / (float)count));
        }
        return result;
    }

    /// <summary>Starts a drag: press at <paramref name="squadPoint"/>, then along <paramref name="route"/>; let go at <paramref name="releaseTime"/> or when done, whichever is later.</summary>
    public void Begin(Vector3 squadPoint, IReadOnlyList<Vector3> route, double releaseTime)
    {
        samples.Clear();
        samples.AddRange(Resample(route));
        pressPoint = squadPoint;
        releaseAt = releaseTime;
        index = 0;
        rest = 0;
        State = Stage.Pressed;
    }

    /// <summary>Lets go at once; for a level that ended under the finger.</summary>
    public void Cancel()
    {
        if (State != Stage.Idle) input.Release();
        State = Stage.Idle;
    }

    /// <summary>Moves the finger for the next frame; call once a frame.</summary>
    public void Step(Camera camera, VirtualScreen screen, double now)
    {
        switch (State)
        {
            case Stage.Pressed:
                if (rest == 0) input.Press(ScreenOf(camera, screen, pressPoint));
                if (++rest >= RestFrames) State = Stage.Dragging;
                break;
            case Stage.Dragging:
                if (index < samples.Count)
                {
                    var p = samples[index++];
                    input.MoveTo(ScreenOf(camera, screen, new Vector3(p.X, 0, p.Z)));
                }
                else
                {
                    State = Stage.Holding;
                    rest = 0;
                }
                break;
            case Stage.Holding:
                if (++rest >= RestFrames && now >= releaseAt)
                {
                    input.Release();
                    State = Stage.Released;
                    rest = 0;
                }
                break;
            case Stage.Released:
                if (++rest >= RestFrames) State = Stage.Idle;
                break;
        }
    }

    public static Vector2 ScreenOf(Camera camera, VirtualScreen screen, Vector3 point)
    {
        camera.WorldToScreenPoint(point, screen.Width, screen.Height, out var pixel, out _);
        return pixel;
    }
}
