using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A saw that spins, and when it has a path, walks it and back to where it started, round and round.</summary>
public sealed class Hazard : Component
{
    public SceneNode? blade;
    public Vector3[] path = Array.Empty<Vector3>();
    public float moveSpeed = 4f;
    public float spinDegreesPerSecond = 540f;

    private Vector3[] loop = Array.Empty<Vector3>();
    private int target;
    private float spin;

    protected override void OnStarted()
    {
        if (path.Length == 0) return;
        // The walk goes through the path's points and then home to the start.
        loop = new Vector3[path.Length + 1];
        loop[0] = Node.Position;
        path.CopyTo(loop, 1);
        target = 1;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (blade is not null)
        {
            spin = (spin + spinDegreesPerSecond * dt) % 360f;
            blade.LocalEulerAngles = new Vector3(0, spin, 0);
        }
        if (loop.Length == 0 || moveSpeed <= 0) return;
        var position = Node.Position;
        var goal = new Vector3(loop[target].X, position.Y, loop[target].Z);
        var toGoal = goal - position;
        var distance = toGoal.Length();
        var travel = moveSpeed * dt;
        if (distance <= travel)
        {
            Node.Position = goal;
            target = (target + 1) % loop.Length;
            return;
        }
        Node.Position = position + toGoal / distance * travel;
    }
}
