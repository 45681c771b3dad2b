using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>A saw that spins, and walks back and forth along its path when it has one.</summary>
public sealed class Hazard : Component
{
    public SceneNode? blade;
    public Vector3[] path = Array.Empty<Vector3>();
    public float moveSpeed = 4f;
    public float spinDegreesPerSecond = 540f;

    private int target;
    private int step = 1;
    private float spin;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (blade is not null)
        {
            spin = (spin + spinDegreesPerSecond * dt) % 360f;
            blade.LocalEulerAngles = new Vector3(0, spin, 0);
        }
        if (path.Length == 0 || moveSpeed <= 0) return;
        var position = Node.Position;
        var goal = new Vector3(path[target].X, position.Y, path[target].Z);
        var toGoal = goal - position;
        var distance = toGoal.Length();
        var travel = moveSpeed * dt;
        if (distance <= travel)
        {
            Node.Position = goal;
            // Ping-pong along the path: 0, 1, ..., n-1, n-2, ..., 0.
            if (path.Length > 1)
            {
                if (target + step < 0 || target + step >= path.Length) step = -step;
                target += step;
            }
            return;
        }
        Node.Position = position + toGoal / distance * travel;
    }
}
