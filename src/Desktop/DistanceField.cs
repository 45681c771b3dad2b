namespace RouteSiege.Desktop;

/// <summary>
/// Signed distance fields from coverage bitmaps, for glyphs that stay sharp and take outlines at any size.
/// Exact Euclidean distances (the two-pass lower-envelope transform), negative inside, in pixels.
/// </summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// The signed distance of every pixel centre of a <paramref name="width"/> × <paramref name="height"/> grid to the
    /// edge of the shape whose pixels have coverage of at least half. Distances are measured to the boundary
    /// between pixels, so a pixel next to the edge is ±0.5.
    /// </summary>
    public static float[] Compute(ReadOnlySpan<byte> coverage, int width, int height)
    {
        var count = width * height;
        var outside = new float[count];
        var inside = new float[count];
        for (var i = 0; i < count; i++)
        {
            var isIn = coverage[i] >= 128;
            outside[i] = isIn ? 0f : Far;
            inside[i] = isIn ? Far : 0f;
        }
        Transform(outside, width, height);
        Transform(inside, width, height);
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = outside[i] > 0f ? MathF.Sqrt(outside[i]) - 0.5f : 0.5f - MathF.Sqrt(inside[i]);
        }
        return result;
    }

    /// <summary>Squared distance to the nearest zero, in place: columns then rows.</summary>
    private static void Transform(float[] grid, int width, int height)
    {
        var longest = Math.Max(width, height);
        var f = new float[longest];
        var d = new float[longest];
        var v = new int[longest];
        var z = new float[longest + 1];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++) f[y] = grid[y * width + x];
            Transform1D(f, height, d, v, z);
            for (var y = 0; y < height; y++) grid[y * width + x] = d[y];
        }
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            for (var x = 0; x < width; x++) f[x] = grid[row + x];
            Transform1D(f, width, d, v, z);
            for (var x = 0; x < width; x++) grid[row + x] = d[x];
        }
    }

    private static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (var q = 1; q < n; q++)
        {
            var s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    /// <summary>Where the parabolas rooted at <paramref name="q"/> and <paramref name="p"/> cross.</summary>
    private static float Intersection(float[] f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));
}
