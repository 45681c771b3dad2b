/*
 * Renders one frame of a world in passes whose order matters: opaque batches fill the depth
 * buffer, then shadows and see-through batches are tested against it without writing to it, then
 * lines and particles follow, and bars come last in screen space. RenderBatcher supplies the
 * instance lists, MeshCache the GPU meshes, and DrawInstances submits both. One lit material is
 * shared and rewritten for each batch. Draw and Skip both replace Stats, so it describes the
 * latest frame. Construction, drawing and disposal need a live graphics context.
 */
using System.Numerics;
using Raylib_cs;
using RouteSiege.Engine;
using Color = RouteSiege.Engine.Color;
using EngineMaterial = RouteSiege.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace RouteSiege.Desktop;

/// <summary>
/// Draws a world's scene from its active camera: instanced lit meshes, blob shadows, see-through meshes,
/// line strips, then the world bars on top. Shaders, meshes and textures are made once and reused.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The way the light travels, here mostly downwards; the lit shader negates it to get the
    /// direction towards the light.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly RlColor ShadowColor = new((byte)20, (byte)24, (byte)30, (byte)150);

    private readonly MeshCache meshes = new();
    private readonly RenderBatcher batcher = new();
    private readonly LineStripDrawer lines = new();
    private readonly ParticleDrawer particles = new();
    private readonly WorldBarDrawer bars;
    private Shader litShader;
    private Shader blobShader;
    /// <summary>
    /// Guards the one-time load, and tells Dispose whether there are shaders to unload.
    /// </summary>
    private bool shadersLoaded;
    private RlMaterial litMaterial;
    private RlMaterial blobMaterial;
    private int lightDirectionLoc;
    private int lightColorLoc;
    private int ambientLoc;
    private int glowLoc;
    private int litLoc;
    /// <summary>
    /// Scratch space for transposed matrices, refilled by each DrawInstances call. It grows when a
    /// batch needs more and is kept between frames to avoid allocating.
    /// </summary>
    private Matrix4x4[] gpuTransforms = new Matrix4x4[256];

    public SceneRenderer(FontBook fonts) => bars = new WorldBarDrawer(fonts);

    /// <summary>Compiles the shaders on the first frame that shows the scene: the loading screen hides it, and comes sooner without them.</summary>
    private void LoadShaders()
    {
        if (shadersLoaded) return;
        shadersLoaded = true;
        litShader = LoadInstancedShader(Shaders.LitVertex, Shaders.LitFragment);
        lightDirectionLoc = Raylib.GetShaderLocation(litShader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(litShader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(litShader, "ambientColor");
        glowLoc = Raylib.GetShaderLocation(litShader, "glow");
        litLoc = Raylib.GetShaderLocation(litShader, "lit");
        blobShader = LoadInstancedShader(Shaders.BlobVertex, Shaders.BlobFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        blobMaterial = Raylib.LoadMaterialDefault();
        blobMaterial.Shader = blobShader;
        // Blob shadows share one colour, so it is set once here, while the lit material's colour
        // changes with each batch.
        blobMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = ShadowColor;
    }

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats { get; private set; }

    /// <param name="occluders">Screen rectangles (left, top, right, bottom) that opaque UI will cover: the scene is not shaded there.</param>
    public void Draw(World world, int width, int height, IReadOnlyList<Vector4>? occluders = null)
    {
        var registry = world.GetSystem<RenderRegistry>();
        var camera = registry.ActiveCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(24, 26, 32, 255));
            Stats = default;
            return;
        }
        LoadShaders();
        // The cast keeps the fraction: 1280 by 720 gives 1.78, where integer division would give
        // 1.
        var aspect = (float)width / height;
        Raylib.ClearBackground(ToRl(camera.ClearColor));
        // The batcher outlives the frame, so last frame's rectangles must go even when this frame
        // has none.
        batcher.Occluders.Clear();
        if (occluders is { Count: > 0 })
        {
            // Must follow ClearBackground, which also clears the depth buffer and would wipe the
            // mask.
            MaskOccluded(occluders, width, height);
            for (var i = 0; i < occluders.Count; i++)
            {
                var o = occluders[i];
                // Pixels with y down become clip coordinates with y up, so the order changes to
                // left, bottom, right, top. In an 800 by 600 window, (0, 0, 400, 300) becomes (-1,
                // 0, 0, 1).
                batcher.Occluders.Add(new Vector4(2f * o.X / width - 1f, 1f - 2f * o.W / height, 2f * o.Z / width - 1f, 1f - 2f * o.Y / height));
            }
        }
        batcher.Collect(registry, camera, aspect, world.Settings.ShadowDistance);

        // Has to come before the two matrix calls, because it loads matrices of its own. It also
        // turns on the depth test that the passes below and the occluder mask depend on.
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        // Our own view and projection replace the placeholder camera's; the window library takes its matrices transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        SetLight(registry.ActiveLight);

        var drawCalls = 0;
        foreach (var batch in batcher.OpaqueBatches) drawCalls += DrawBatch(batch);
        if (batcher.ShadowCount > 0)
        {
            // Shadows are still hidden by nearer solids, but leave no depth behind that could cut
            // into one another or into later passes. Instanced meshes are submitted at once, not
            // queued, so no flush is needed around the switch.
            Rlgl.DisableDepthMask();
            DrawInstances(meshes.Get(ShapeModel.Plane), blobMaterial, batcher.ShadowTransforms, batcher.ShadowCount);
            Rlgl.EnableDepthMask();
            drawCalls++;
        }
        if (batcher.TransparentBatches.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var batch in batcher.TransparentBatches) drawCalls += DrawBatch(batch);
            Rlgl.EnableDepthMask();
        }
        var lineCount = lines.Draw(registry, camera.Node.Position);
        var particleCount = particles.Draw(world, camera);
        Raylib.EndMode3D();

        // Drawn after EndMode3D, so bars are placed in window pixels and scene depth no longer
        // hides them. A world without a UiSystem has none.
        var barCount = world.TryGetSystem<UiSystem>(out var ui) ? bars.Draw(ui.WorldBars, camera, width, height) : 0;
        // The draw call figure covers the instanced batches and the single shadow call; lines,
        // particles and bars are counted separately.
        Stats = new RenderStats(drawCalls, batcher.InstanceCount, batcher.CulledCount, batcher.OccludedCount, batcher.ShadowCount, lineCount, particleCount, barCount);
    }

    /// <summary>
    /// Fills the depth buffer at the near plane where opaque UI will lie over the scene, so the scene's pixels there
    /// fail the depth test and are never shaded: on a software renderer shading is most of a frame. No colour is drawn.
    /// </summary>
    private static void MaskOccluded(IReadOnlyList<Vector4> occluders, int width, int height)
    {
        const int quads = 0x0007;
        // Queued vertices take the matrices and state in force when they are flushed, so earlier
        // drawing has to leave before either changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // Screen pixels straight to clip space, every corner on the near plane.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(new Matrix4x4(
            2f / width, 0, 0, 0,
            0, -2f / height, 0, 0,
            0, 0, 0, 0,
            -1, 1, -1, 1)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // OpenGL writes no depth while the depth test is off, so the mask needs it on even though
        // only the writes matter here.
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(quads);
        for (var i = 0; i < occluders.Count; i++)
        {
            var o = occluders[i];
            Rlgl.Vertex2f(o.X, o.Y);
            Rlgl.Vertex2f(o.X, o.W);
            Rlgl.Vertex2f(o.Z, o.W);
            Rlgl.Vertex2f(o.Z, o.Y);
        }
        Rlgl.End();
        // The quads must be flushed while colour writes are still off; otherwise they would show
        // on screen.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // The pops mirror the pushes in reverse: model-view first, then projection. Swapping them
        // would restore each matrix into the other's place.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>A frame whose scene the UI hides entirely: nothing is drawn.</summary>
    public void Skip() => Stats = default;

    private void SetLight(DirectionalLight? light)
    {
        // Normalised because the shader uses the dot product with the normal directly as
        // brightness.
        var direction = light is null ? DefaultLightDirection : Vector3.Normalize(light.Node.Forward);
        // Intensity scales only the direct light; ambient is passed on as it is.
        var color = light is null ? new Vector3(0.75f, 0.73f, 0.68f) : ToVector3(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.36f, 0.38f, 0.45f) : ToVector3(light.Ambient);
        Raylib.SetShaderValue(litShader, lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    private int DrawBatch(InstanceBatch batch)
    {
        var material = batch.Material;
        // Maps points to memory the material owns, so this changes the shared material and holds
        // until the next batch. The colour's alpha becomes the batch's opacity.
        litMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(material.Color);
        Raylib.SetShaderValue(litShader, glowLoc, material.Glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(litShader, litLoc, material.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        DrawInstances(meshes.Get(batch.Model), litMaterial, batch.Transforms, batch.Count);
        return 1;
    }

    private void DrawInstances(Mesh mesh, RlMaterial material, Matrix4x4[] transforms, int count)
    {
        // At least doubles, so slowly rising counts don't reallocate each time: from 256, a count
        // of 300 gives 512 and a count of 1000 gives 1000. Old contents aren't copied, as the loop
        // below refills what is used.
        if (gpuTransforms.Length < count) gpuTransforms = new Matrix4x4[Math.Max(count, gpuTransforms.Length * 2)];
        for (var i = 0; i < count; i++) gpuTransforms[i] = Matrix4x4.Transpose(transforms[i]);
        Raylib.DrawMeshInstanced(mesh, material, gpuTransforms, count);
    }

    public static Shader LoadInstancedShader(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Stops here with a clear message instead of going on to draw with an unusable shader.
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The instanced shader did not compile; this needs OpenGL 3.3.");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        // The instance matrix is a vertex attribute, not a uniform, so its location comes from the
        // attribute lookup. The instanced draw call reads it from this slot; the names looked up
        // here must match the shader sources.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        return shader;
    }

    public static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private static Vector3 ToVector3(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        meshes.Dispose();
        lines.Dispose();
        particles.Dispose();
        // If no frame ever had an active camera, the shaders were never compiled and there is
        // nothing to unload.
        if (!shadersLoaded) return;
        Raylib.UnloadShader(litShader);
        Raylib.UnloadShader(blobShader);
    }
}

/// <summary>Counts from one drawn frame.</summary>
internal readonly record struct RenderStats(int DrawCalls, int Instances, int Culled, int Occluded, int Shadows, int Lines, int Particles, int Bars);
