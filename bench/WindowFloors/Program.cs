/*
 * Runs one of two bare window measurements, chosen by the arguments. The first opens a window,
 * shows a single frame and prints the time since the process started. The second takes camera,
 * placements and colours from the demo, turns them into matrix arrays and redraws them until
 * enough seconds are measured or the window is closed. In both, configuration flags come before
 * InitWindow, and shaders, materials and meshes are made and released between InitWindow and
 * CloseWindow, while the graphics context exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RouteSiege.Desktop;
using RouteSiege.Engine;

namespace RouteSiege.WindowFloors;

/// <summary>
/// The plainest programs that do what the game's window does, for its figures to be read beside (see
/// bench/window-floors.sh): a window that opens and shows one frame, and the demo's soldiers, ground and blob
/// shadows drawn instanced with the game's own shaders and nothing else, measured as --measure-fps measures.
/// </summary>
public static class Program
{
    private const int Width = 540;
    private const int Height = 960;

    public static int Main(string[] args)
    {
        // The patterns match the number of arguments exactly, so "soldiers 80" without seconds
        // falls through to the usage text and exit code 2. Text that is not a number makes Parse
        // throw instead.
        switch (args)
        {
            case ["first-frame"]:
                return FirstFrame();
            case ["soldiers", var units, var seconds]:
                return Soldiers(int.Parse(units, CultureInfo.InvariantCulture), double.Parse(seconds, CultureInfo.InvariantCulture));
            default:
                Console.Error.WriteLine("usage: RouteSiege.WindowFloors first-frame | soldiers UNITS SECONDS");
                return 2;
        }
    }

    /// <summary>Opens the window, draws one cleared frame and says when it was shown, as the game's --measure-start does.</summary>
    private static int FirstFrame()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Floor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(53, 89, 168, 255));
        Raylib.EndDrawing();
        // Read straight after EndDrawing, before the process lookup, so the cost of that lookup
        // stays out of the figure.
        var now = DateTime.UtcNow;
        using var self = Process.GetCurrentProcess();
        // StartTime is local time; both ends must be UTC for the subtraction to hold.
        var launch = self.StartTime.ToUniversalTime();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Launch to first frame: {(now - launch).TotalSeconds:0.000} s (unix {(now - DateTime.UnixEpoch).TotalSeconds:0.000})"));
        Raylib.CloseWindow();
        return 0;
    }

    private static unsafe int Soldiers(int units, double seconds)
    {
        // The demo's camera and soldier places, read from a world that is never stepped.
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log { ConsoleEnabled = false } });
        var camera = DemoScene.AddCameraAndLight(world);
        var placements = DemoScene.SoldierPlacements(units);
        var homes = new Matrix4x4[placements.Count];
        for (var i = 0; i < homes.Length; i++)
        {
            // System.Numerics applies the left factor first, so a soldier turns about its own
            // origin and is then moved into place. Facing is in degrees: 90 becomes pi / 2.
            homes[i] = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, placements[i].Facing * MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(placements[i].Position);
        }
        var aspect = (float)Width / Height;
        // System.Numerics keeps translation in the fourth row; every matrix handed to raylib here
        // is transposed first, including the instance transforms below.
        var view = Matrix4x4.Transpose(camera.ViewMatrix);
        var projection = Matrix4x4.Transpose(camera.ProjectionMatrix(aspect));

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Floor");
        // Zero lifts the frame cap, and unlike FirstFrame no vsync is requested, so the loop is
        // not deliberately held to the display's rate.
        Raylib.SetTargetFPS(0);
        var lit = SceneRenderer.LoadInstancedShader(Shaders.LitVertex, Shaders.LitFragment);
        var blob = SceneRenderer.LoadInstancedShader(Shaders.BlobVertex, Shaders.BlobFragment);
        var litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var blobMaterial = Raylib.LoadMaterialDefault();
        blobMaterial.Shader = blob;
        blobMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color(20, 24, 30, 150);
        SetVector(lit, "lightDirection", Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)));
        SetVector(lit, "lightColor", new Vector3(0.75f, 0.73f, 0.68f));
        SetVector(lit, "ambientColor", new Vector3(0.36f, 0.38f, 0.45f));
        var litLoc = Raylib.GetShaderLocation(lit, "lit");
        Raylib.SetShaderValue(lit, litLoc, 1f, ShaderUniformDataType.Float);
        var meshes = new MeshCache();
        var soldier = meshes.Get(ShapeModel.Soldier);
        var plane = meshes.Get(ShapeModel.Plane);
        // A single-element array lets the ground go through the same instanced draw as the
        // soldiers.
        var ground = new[] { Matrix4x4.Transpose(Matrix4x4.CreateScale(DemoScene.GroundScale) * Matrix4x4.CreateTranslation(DemoScene.GroundPosition)) };
        // Keeps indices rather than placements, because homes and phases are looked up by index.
        // Every placement that is not Blue goes to the red list, so the two lists together cover
        // each soldier once.
        var blueTeam = placements.Select((p, i) => (p, i)).Where(x => x.p.Team == DemoScene.Blue).Select(x => x.i).ToArray();
        var redTeam = placements.Select((p, i) => (p, i)).Where(x => x.p.Team != DemoScene.Blue).Select(x => x.i).ToArray();
        var blue = new Matrix4x4[blueTeam.Length];
        var red = new Matrix4x4[redTeam.Length];
        var shadows = new Matrix4x4[placements.Count];
        // The footprint's diameter, widened by 35%: a radius of 0.3 would give 0.81.
        var shadowSize = ShapeModel.Soldier.Bounds.FootprintRadius * 2f * 1.35f;

        var meter = new FrameTimeMeter(warmUpSeconds: 1.0);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // Ends on the meter's count of measured seconds, not on the clock.
        while (!Raylib.WindowShouldClose() && meter.MeasuredSeconds < seconds)
        {
            var time = (float)clock.Elapsed.TotalSeconds;
            Place(blueTeam, blue);
            Place(redTeam, red);
            for (var i = 0; i < homes.Length; i++)
            {
                var feet = homes[i].Translation + DemoMarch.Offset(time, placements[i].Phase);
                shadows[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(shadowSize, 1f, shadowSize) * Matrix4x4.CreateTranslation(feet.X, feet.Y + 0.03f, feet.Z));
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(Engine.Color.FromHex("#8EC3E8")));
            // This camera is only a placeholder: BeginMode3D loads its matrices, and the next two
            // calls replace them with the demo's. They must therefore come after it and before the
            // first draw.
            Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Draw(plane, DemoScene.GrassColor, ground);
            Draw(soldier, DemoScene.Blue.Color, blue);
            Draw(soldier, DemoScene.Red.Color, red);
            // The translucent blobs come after the solid meshes and write no depth, so overlapping
            // blobs do not cut each other out. The mask must be restored, since clearing the depth
            // buffer for the next frame also obeys it.
            Rlgl.DisableDepthMask();
            Raylib.DrawMeshInstanced(plane, blobMaterial, shadows, shadows.Length);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalSeconds;
            // Measured from the end of one frame to the end of the next, so work between draws
            // counts too; the first sample runs from the clock's start.
            meter.Add(end - last, 0);
            last = end;
        }
        Console.WriteLine(meter.Report($"Floor, {units} soldiers, ground and shadows instanced, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped"));
        meshes.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(blob);
        Raylib.CloseWindow();
        return 0;

        // Fills the array in team order, reusing it each frame. The matrix is a copy, so the
        // offset is added to the unchanged home every time and does not build up.
        void Place(int[] team, Matrix4x4[] into)
        {
            var time = (float)clock.Elapsed.TotalSeconds;
            for (var k = 0; k < team.Length; k++)
            {
                var i = team[k];
                var m = homes[i];
                m.Translation += DemoMarch.Offset(time, placements[i].Phase);
                into[k] = Matrix4x4.Transpose(m);
            }
        }

        void Draw(Mesh mesh, Engine.Color color, Matrix4x4[] transforms)
        {
            if (transforms.Length == 0) return;
            // Both teams and the ground share this material, so its colour has to be set before
            // each draw.
            litMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToRl(color);
            Raylib.DrawMeshInstanced(mesh, litMaterial, transforms, transforms.Length);
        }
    }

    private static void SetVector(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);
}
