using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// A multiplier gate: carries its factor and stands still, shuttles between points, or blinks on and off.
/// The unit that walks in does the multiplying.
/// </summary>
public sealed class Multiply : Component
{
    public MULTIPLY mULTIPLY = MULTIPLY.X2;
    public List<SceneNode> movementPoints = new();
    public List<Vector3> movementPointsTemp = new();
    public bool isOnOff;
    public float speed;
    private bool isOn = true;
    private int counterMovement;

    public const float DefaultLegSeconds = 3f;

    /// <summary>Tells gates apart in the squads' lists of used gates; unique within a world.</summary>
    public int InstanceId { get; private set; }

    protected override void OnCreated()
    {
        InstanceId = ++World.GetState<GateNumbering>().Last;
    }

    protected override void OnStarted()
    {
        movementPointsTemp.Clear();
        foreach (var point in movementPoints) movementPointsTemp.Add(point.Position);
        Trigger();
    }

    public void Trigger()
    {
        if (isOnOff)
        {
            GameManager.InstanceIn(World)?.RunLater(Toggle, speed);
            return;
        }
        if (movementPoints.Count == 0) return;
        if (speed == 0) speed = DefaultLegSeconds;
        Node.MoveTo(movementPointsTemp[counterMovement], speed).WhenDone(Trigger);
        counterMovement++;
        if (counterMovement == movementPoints.Count) counterMovement = 0;
    }

    private void Toggle()
    {
        if (Object.IsDestroyed || Object.IsDestroyRequested) return;
        if (isOn)
        {
            Object.SetActive(true);
            isOn = false;
        }
        else
        {
            Object.SetActive(false);
            isOn = true;
        }
        Trigger();
    }

    private sealed class GateNumbering
    {
        public int Last;
    }
}
