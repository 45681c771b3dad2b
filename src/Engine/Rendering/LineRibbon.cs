using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>One ribbon corner: where it is, its colour and texture coordinate.</summary>
public readonly record struct RibbonVertex(Vector3 Position, Color Color, Vector2 TexCoord);

/// <summary>
/// Turns a line strip into ribbon geometry: two vertices per point (left edge, right edge), joined with
/// mitres that never grow past twice the half width, and texture u measured in repeats along the length.
/// </summary>
public static class LineRibbon
{
    /// <summary>
    /// Writes 2 × (number of points) vertices into <paramref name="output"/> (growing it when short) and
    /// returns how many were written; 0 when the line has fewer than two points. Repeated points are skipped.
    /// </summary>
    public static int Build(LineStripRenderer line, Vector3 cameraPosition, ref RibbonVertex[] output)
    {
        var count = line.PositionCount;
        if (count < 2) return 0;
        if (output.Length < count * 2) output = new RibbonVertex[Math.Max(count * 2, output.Length * 2)];
        var halfWidth = MathF.Max(line.Width, 0f) * 0.5f;
        var repeat = line.TextureRepeatLength > 1e-4f ? line.TextureRepeatLength : 1f;
        var offset = line.TextureOffset;
        var total = 0f;
        for (var i = 1; i < count; i++) total += Vector3.Distance(line.WorldPosition(i - 1), line.WorldPosition(i));
        var written = 0;
        var along = 0f;
        var previous = Vector3.Zero;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var p = line.WorldPosition(i);
            if (kept > 0)
            {
                var step = Vector3.Distance(previous, p);
                if (step < 1e-5f) continue;
                along += step;
            }
            var next = NextDistinct(line, i, p);
            var inDir = kept > 0 ? Vector3.Normalize(p - previous) : Vector3.Zero;
            var outDir = next is { } n ? Vector3.Normalize(n - p) : Vector3.Zero;
            var tangent = inDir + outDir;
            tangent = tangent.LengthSquared() > 1e-8f ? Vector3.Normalize(tangent) : (outDir != Vector3.Zero ? outDir : inDir);
            var facing = line.Alignment == LineAlignment.Flat ? Vector3.UnitY : cameraPosition - p;
            var side = Vector3.Cross(tangent, facing);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side);
            // Mitre: widen at corners so the edges stay parallel, within limits.
            var segmentDir = outDir != Vector3.Zero ? outDir : inDir;
            var segmentSide = Vector3.Cross(segmentDir, facing);
            var scale = 1f;
            if (segmentSide.LengthSquared() > 1e-10f)
            {
                var cos = MathF.Abs(Vector3.Dot(side, Vector3.Normalize(segmentSide)));
                scale = cos > 0.5f ? 1f / cos : 2f;
            }
            var t = total > 0 ? along / total : 0f;
            var color = Color.Lerp(line.StartColor, line.EndColor, t);
            var u = along / repeat + offset.X;
            output[written++] = new RibbonVertex(p + side * halfWidth * scale, color, new Vector2(u, offset.Y));
            output[written++] = new RibbonVertex(p - side * halfWidth * scale, color, new Vector2(u, offset.Y + 1f));
            previous = p;
            kept++;
        }
        return kept >= 2 ? written : 0;
    }

    private static Vector3? NextDistinct(LineStripRenderer line, int index, Vector3 from)
    {
        for (var j = index + 1; j < line.PositionCount; j++)
        {
            var q = line.WorldPosition(j);
            if (Vector3.DistanceSquared(q, from) >= 1e-10f) return q;
        }
        return null;
    }
}
