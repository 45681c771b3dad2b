using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The main scene: the camera and light, the stage parent, the route drawer and the game's services,
/// with every template registered. Hosts (the window, headless tools, tests) all start the game here.
/// </summary>
public sealed class GameScene
{
    private GameScene(GameManager game, Camera camera, PathCreator pathCreator, AudioManager audio, UIManager? screens)
    {
        Game = game;
        Camera = camera;
        PathCreator = pathCreator;
        Audio = audio;
        Screens = screens;
    }

    public GameManager Game { get; }
    public Camera Camera { get; }
    public PathCreator PathCreator { get; }
    public AudioManager Audio { get; }

    /// <summary>The screens, or null for a scene built without them (tools and battlefield tests).</summary>
    public UIManager? Screens { get; }

    /// <summary>Where the camera waits before the first level's camera point is known.</summary>
    public static readonly Vector3 StartCameraPosition = new(0, 40, -40);

    /// <summary>Vertical field of view of the game camera: the play views frame the boards with it.</summary>
    public const float CameraFieldOfView = 56f;

    /// <param name="screens">With the screens the game starts on the loading screen and comes to the menu; without, the level is playable at once.</param>
    public static GameScene Build(World world, bool screens = true)
    {
        GameLayers.Define(world);
        ScreenTemplates.Register(world.Resources);
        UnitTemplates.Register(world.Resources);
        ProjectileTemplates.Register(world.Resources);
        EffectTemplates.Register(world.Resources);
        StageLoader.Register(world);

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Node.Position = StartCameraPosition;
        cameraObject.Node.EulerAngles = new Vector3(55, 0, 0);
        var camera = cameraObject.Add<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.FarPlane = 400f;
        camera.ClearColor = new Color(0.53f, 0.78f, 0.93f);

        var sun = world.CreateObject("Sun");
        sun.Node.EulerAngles = new Vector3(55, -35, 0);
        sun.Add<DirectionalLight>();

        var stageParent = world.CreateObject("Stage");

        var route = world.CreateObject("PathCreator");
        var line = route.Add<LineStripRenderer>();
        line.Width = 1.3f;
        line.Texture = LineTexture.Dashed;
        line.TextureRepeatLength = 1.6f;
        var pathCreator = route.Add<PathCreator>();

        var audio = world.CreateObject("AudioManager").Add<AudioManager>();
        world.CreateObject("ParticleManager").Add<ParticleManager>();
        AdsManager.Create(world);
        var optimizer = world.CreateObject("ScreenOptimizer").Add<ScreenOptimizer>();

        var game = world.CreateObject("GameManager").Add<GameManager>();
        game.optimizer = optimizer;
        game.cam = camera;
        game.objectParent = stageParent.Node;
        game.pathCreator = pathCreator;
        game.bullet = world.Resources.LoadTemplate(ProjectileTemplates.BulletPath);

        UIManager? ui = null;
        if (screens)
        {
            var canvasObject = world.CreateObject("Canvas");
            canvasObject.Add<UiCanvas>();
            ui = world.CreateObject("UIManager").Add<UIManager>();
            ui.canvas = canvasObject.Node;
            game.screens = ui;
        }
        return new GameScene(game, camera, pathCreator, audio, ui);
    }
}
