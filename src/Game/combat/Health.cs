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

    // Health numbers are small: each one's text is made once and shared by every bar, not once per hit.
    private const int SharedNumbers = 4096;
    private static readonly string?[] NumberTexts = new string?[SharedNumbers];

    // What the bar last turned to face: while the camera and this node's place stay the same, it faces it still.
    private SceneNode? facedCamera;
    private Quaternion facedRotation;
    private int facedVersion = -1;
    private SceneNode? barNode;

    public void SetFill(float min, float max)
    {
        Text = NumberText((int)MathF.Floor(min));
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

    private static string NumberText(int value)
    {
        if ((uint)value >= SharedNumbers) return value.ToString(CultureInfo.InvariantCulture);
        return NumberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    // The bar's node, kept so that the frame walk can ask for it ahead without reaching through the object.
    protected override object? FrameData => barNode;

    protected override void OnFrame()
    {
        var cam = GameManager.InstanceIn(World)?.cam;
        if (cam is null) return;
        var node = barNode ??= Node;
        var rotation = cam.Node.Rotation;
        // The node's version moves with any change to it or its ancestors, so an unchanged one would turn to the same rotation.
        if (ReferenceEquals(facedCamera, cam.Node) && rotation == facedRotation && node.Version == facedVersion) return;
        var back = Vector3.Transform(new Vector3(0, 0, -1), rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        node.LookAt(node.Position + back, up);
        facedCamera = cam.Node;
        facedRotation = rotation;
        facedVersion = node.Version;
    }
}
