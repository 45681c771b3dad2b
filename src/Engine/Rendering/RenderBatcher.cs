using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Sorts the frame's mesh renderers into instanced draws, one per model and material, skipping what lies
/// outside the camera's view, and lists the blob shadows to drop under shadow casters near the camera.
/// Reuses its arrays from frame to frame, so a steady scene allocates nothing.
/// </summary>
public sealed class RenderBatcher
{
    private const int PruneEveryFrames = 600;

    private readonly Dictionary<(ShapeModel, Material), InstanceBatch> lookup = new();
    private readonly List<InstanceBatch> opaque = new();
    private readonly List<InstanceBatch> transparent = new();
    private readonly List<(ShapeModel, Material)> pruneScratch = new();
    private readonly Vector4[] planes = new Vector4[6];
    private readonly List<Vector4> occluders = new();
    private Matrix4x4 viewProjection;
    private Matrix4x4[] shadows = new Matrix4x4[64];
    private long frame;

    /// <summary>Batches of solid materials, to draw first.</summary>
    public IReadOnlyList<InstanceBatch> OpaqueBatches => opaque;

    /// <summary>Batches of see-through materials, to draw after the solid ones and the shadows.</summary>
    public IReadOnlyList<InstanceBatch> TransparentBatches => transparent;

    /// <summary>Blob shadow placements: a unit plane scaled to the blob's size at the caster's feet; the first <see cref="ShadowCount"/>.</summary>
    public Matrix4x4[] ShadowTransforms => shadows;

    public int ShadowCount { get; private set; }

    /// <summary>Renderers left out this frame because they were outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Renderers left out this frame because something opaque drawn over the scene hides them.</summary>
    public int OccludedCount { get; private set; }

    /// <summary>
    /// Parts of the screen that something opaque drawn after the scene will cover (the UI's panels), as clip-space
    /// rectangles (left, bottom, right, top; x and y from -1 to 1, y up), filled by the host before each
    /// <see cref="Collect"/>. A renderer wholly behind one is left out; its shadow is kept, since a blob may reach past.
    /// </summary>
    public List<Vector4> Occluders => occluders;

    /// <summary>Renderers drawn this frame.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>How much bigger than a shape's footprint its blob is.</summary>
    public float ShadowSpread { get; set; } = 1.35f;

    /// <summary>Height above a caster's origin (its feet) at which its blob lies, to stay clear of the ground.</summary>
    public float ShadowLift { get; set; } = 0.03f;

    public void Collect(RenderRegistry registry, Camera camera, float aspect, float shadowDistance)
    {
        frame++;
        foreach (var batch in opaque) batch.Reset();
        foreach (var batch in transparent) batch.Reset();
        opaque.Clear();
        transparent.Clear();
        ShadowCount = 0;
        CulledCount = 0;
        OccludedCount = 0;
        InstanceCount = 0;

        viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(aspect);
        ExtractPlanes(viewProjection);
        var eye = camera.Node.Position;
        var shadowDistanceSq = shadowDistance > 0 ? shadowDistance * shadowDistance : -1f;
        var meshes = registry.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var renderer = meshes[i];
            var model = renderer.Model;
            var material = renderer.Material;
            var world = renderer.Node.LocalToWorld;
            var bounds = model.Bounds;
            var scale = MaxScale(world);
            var centre = Vector3.Transform(bounds.Centre, world);
            var radius = bounds.Radius * scale;
            if (!InView(centre, radius))
            {
                CulledCount++;
                continue;
            }
            if (occluders.Count > 0 && Occluded(centre, radius)) OccludedCount++;
            else
            {
                InstanceCount++;
                if (!lookup.TryGetValue((model, material), out var batch))
                {
                    batch = new InstanceBatch(model, material);
                    lookup[(model, material)] = batch;
                }
                if (batch.Count == 0) (material.IsTransparent ? transparent : opaque).Add(batch);
                batch.LastUsedFrame = frame;
                batch.Add(world);
            }

            if (shadowDistanceSq > 0 && renderer.CastsShadow)
            {
                var feet = world.Translation;
                var distanceSq = Vector3.DistanceSquared(feet, eye);
                if (distanceSq <= shadowDistanceSq) AddShadow(world, bounds.FootprintHalfSize, bounds.Bottom, MathF.Sqrt(distanceSq), shadowDistance);
            }
        }
        if (frame % PruneEveryFrames == 0) Prune();
    }

    /// <summary>
    /// A blob the shape of the caster's footprint, turned with it: round under a soldier, long under a wall.
    /// It spreads past the footprint by a margin set by the footprint's short side, so long casters get no
    /// shadow reaching far past their ends.
    /// </summary>
    private void AddShadow(in Matrix4x4 world, Vector2 halfSize, float bottom, float distance, float shadowDistance)
    {
        // Blobs shrink away over the last part of the shadow distance instead of popping out.
        var fade = Math.Clamp((shadowDistance - distance) / (shadowDistance * 0.15f), 0f, 1f);
        var xAxis = new Vector3(world.M11, 0, world.M13);
        var zAxis = new Vector3(world.M31, 0, world.M33);
        var across = xAxis.Length();
        var along = zAxis.Length();
        var right = across > 1e-5f ? xAxis / across : Vector3.UnitX;
        var forward = new Vector3(-right.Z, 0, right.X);
        var halfX = halfSize.X * across;
        var halfZ = halfSize.Y * along;
        var margin = (ShadowSpread - 1f) * MathF.Min(halfX, halfZ);
        var width = (halfX + margin) * 2f * fade;
        var depth = (halfZ + margin) * 2f * fade;
        if (width <= 1e-4f || depth <= 1e-4f) return;
        if (ShadowCount == shadows.Length) Array.Resize(ref shadows, shadows.Length * 2);
        // On the ground under the caster, not at the height of its middle (a wall stands centred on its height).
        var feetY = bottom * world.M22 + world.M42 + ShadowLift;
        shadows[ShadowCount++] = new Matrix4x4(
            right.X * width, 0, right.Z * width, 0,
            0, 1, 0, 0,
            forward.X * depth, 0, forward.Z * depth, 0,
            world.M41, feetY, world.M43, 1);
    }

    private void Prune()
    {
        pruneScratch.Clear();
        foreach (var (key, batch) in lookup)
        {
            if (frame - batch.LastUsedFrame > PruneEveryFrames) pruneScratch.Add(key);
        }
        foreach (var key in pruneScratch) lookup.Remove(key);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }


    private void ExtractPlanes(in Matrix4x4 m)
    {
        // Row vectors: clip = v * m, so each clip coordinate is a column of m.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalise(c4 + c1);
        planes[1] = Normalise(c4 - c1);
        planes[2] = Normalise(c4 + c2);
        planes[3] = Normalise(c4 - c2);
        planes[4] = Normalise(c4 + c3);
        planes[5] = Normalise(c4 - c3);

        static Vector4 Normalise(Vector4 p)
        {
            var length = new Vector3(p.X, p.Y, p.Z).Length();
            return length > 1e-12f ? p / length : p;
        }
    }

    /// <summary>Whether the cube round a bounding sphere lands, on screen, wholly inside one occluder.</summary>
    private bool Occluded(Vector3 centre, float radius)
    {
        // Row vectors: a step along x, y or z adds a row of the matrix to the clip position.
        var m = viewProjection;
        var c = Vector4.Transform(new Vector4(centre, 1f), m);
        var ax = new Vector4(m.M11, m.M12, m.M13, m.M14) * radius;
        var ay = new Vector4(m.M21, m.M22, m.M23, m.M24) * radius;
        var az = new Vector4(m.M31, m.M32, m.M33, m.M34) * radius;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var p = c + ((k & 1) == 0 ? -ax : ax) + ((k & 2) == 0 ? -ay : ay) + ((k & 4) == 0 ? -az : az);
            // A corner at or behind the eye spreads over the whole screen.
            if (p.W < 1e-3f) return false;
            var onScreen = new Vector2(p.X, p.Y) / p.W;
            min = Vector2.Min(min, onScreen);
            max = Vector2.Max(max, onScreen);
        }
        for (var i = 0; i < occluders.Count; i++)
        {
            var o = occluders[i];
            if (min.X >= o.X && min.Y >= o.Y && max.X <= o.Z && max.Y <= o.W) return true;
        }
        return false;
    }

    private bool InView(Vector3 centre, float radius)
    {
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
