using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A line through a list of points drawn as a ribbon of <see cref="Width"/>, its colour going from
/// <see cref="StartColor"/> at the first point to <see cref="EndColor"/> at the last.
/// </summary>
public sealed class LineStripRenderer : Component, IRenderListed
{
    private readonly List<Vector3> positions = new();

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Both colours at once.</summary>
    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }

    public float Width { get; set; } = 0.4f;

    public LineTexture Texture { get; set; } = LineTexture.Solid;

    /// <summary>World units along the line per texture repeat (one dash and its gap).</summary>
    public float TextureRepeatLength { get; set; } = 1f;

    /// <summary>Offset of the texture in repeats; x runs along the line. Move it each frame to scroll.</summary>
    public Vector2 TextureOffset { get; set; }

    public LineAlignment Alignment { get; set; } = LineAlignment.FaceCamera;

    /// <summary>Positions are world points (true) or points local to the node (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have fewer than no points.");
            if (value < positions.Count) positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points) positions.Add(p);
    }

    /// <summary>The points as the renderer reads them (world or local as <see cref="UseWorldSpace"/> says).</summary>
    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Node.TransformPoint(positions[index]);

    int IRenderListed.ListIndex { get; set; } = -1;

    protected internal override void OnEnabled() => World.GetSystem<RenderRegistry>().Lines.Add(this);

    protected internal override void OnDisabled() => World.GetSystem<RenderRegistry>().Lines.Remove(this);
}
