using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The floating bar above a unit: the share of health left and the number, facing the camera.</summary>
public sealed class Health : Component
{
    public UiWorldBar? fill;

    public string Text { get; private set; } = "";

    public float FillAmount { get; private set; } = 1;

    public void SetFill(float min, float max)
    {
        Text = ((int)MathF.Floor(min)).ToString(CultureInfo.InvariantCulture);
        FillAmount = Math.Clamp(max == 0 ? 0 : min / max, 0f, 1f);
        if (fill is not null)
        {
            fill.Label = Text;
            fill.Fill = FillAmount;
        }
    }

    /// <summary>Places the number relative to the bar (buildings lift it).</summary>
    public void MoveNumberTo(Vector3 local)
    {
        if (fill is not null) fill.LabelOffset = new Vector2(local.X, local.Y);
    }

    protected override void OnFrame()
    {
        var cam = GameManager.Instance?.cam;
        if (cam is null) return;
        var rotation = cam.Node.Rotation;
        var back = Vector3.Transform(new Vector3(0, 0, -1), rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Node.LookAt(Node.Position + back, up);
    }
}
