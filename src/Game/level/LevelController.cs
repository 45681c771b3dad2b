using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Sits on a stage's root: turns the stage into a playable level and is the registry of its bases and
/// squads for the rest of the level.
/// </summary>
public sealed class LevelController : Component
{
    public Base? ourBase;
    public Base[] enemyBase = Array.Empty<Base>();
    public List<Patrol> patrols = new();
    public Tiles? tiles;
    public List<GroupEnemy> enemy = new();
    public List<Group> group = new();
    private SceneNode? camPoint;
    private (Vector3 Position, Vector3 Euler) menuPose;

    public const string PlayerBaseTemplatePrefix = "Prefabs/Base/Base_0";

    private GameManager Game => GameManager.InstanceIn(World)!;

    /// <summary>Builds the level and returns the board's tiles.</summary>
    public Tile[] Init()
    {
        var game = Game;
        if (ourBase is null)
        {
            World.Log.Error($"Stage \"{Object.Name}\" has no player base; the level cannot be built.");
            return Array.Empty<Tile>();
        }

        var position = ourBase.Node.Position;
        var rotation = ourBase.Node.Rotation;
        camPoint = ourBase.Node.ChildCount > 2 ? ourBase.Node.GetChild(2) : null;
        (Vector3 Position, Vector3 Euler) cameraPose = camPoint is null ? (position + new Vector3(0, 30, -20), new Vector3(55, 0, 0)) : (camPoint.Position, camPoint.EulerAngles);
        // A base number with no template of its own (a damaged or future profile) plays the first base.
        var template = World.Resources.LoadTemplate(PlayerBaseTemplatePrefix + game.UpgradeBase)
            ?? World.Resources.LoadTemplate(PlayerBaseTemplatePrefix + 1);
        if (template is not null)
        {
            ourBase.Object.Destroy();
            var copy = World.Instantiate(template, Node, position, rotation);
            ourBase = copy.FindInChildren<Base>();
        }

        tiles ??= Object.FindInChildren<Tiles>();
        tiles?.Init();
        NavigationBuilder.BuildFor(this);

        World.Settings.ShadowDistance = 30;

        var extra = ExtraSoldiers(game.Level, enemyBase.Length);
        for (var i = 0; i < enemyBase.Length; i++)
        {
            var route = i < patrols.Count ? patrols[i].patrol : new List<SceneNode>();
            enemyBase[i].Init(route, extra[i] + 1);
        }
        GetLatestUpgrade(0);
        menuPose = cameraPose;
        if (game.cam is not null)
        {
            var cameraNode = game.cam.Node;
            cameraNode.MoveTo(MenuCameraPosition(), 0.5f).WhenDone(CameraArrived);
            Tweens.RotateTo(cameraNode, cameraPose.Euler, 0.5f);
        }
        FaceCamera();
        return tiles?.tiles ?? Array.Empty<Tile>();
    }

    /// <summary>Behind the menu the camera stands where the menu's widgets hide none of the squad and the bases, on the screen as it is now.</summary>
    public Vector3 MenuCameraPosition()
    {
        var game = Game;
        var menu = (game.screens as UIManager)?.mainMenu;
        if (game.cam is null || menu is null) return menuPose.Position;
        var screen = World.Screen;
        return MenuFraming.PositionFor(this, game.cam, menu, menuPose.Position, menuPose.Euler, screen.Width, screen.Height);
    }

    /// <summary>Puts the camera straight at the menu's place again, after the window changed shape under the menu.</summary>
    public void ReframeMenuCamera()
    {
        if (Game.cam is not { } camera) return;
        Tweens.Stop(camera.Node);
        camera.Node.Position = MenuCameraPosition();
        camera.Node.EulerAngles = menuPose.Euler;
        FaceCamera();
    }

    /// <summary>Extra enemy soldiers for a level, handed out round-robin from base 0.</summary>
    public static int[] ExtraSoldiers(int level, int bases)
    {
        var extra = new int[bases];
        if (bases == 0) return extra;
        var count = level < 15 ? 0 : level <= 44 ? 1 : 2;
        for (int i = 0, index = 0; i < count; i++, index = (index + 1) % bases) extra[index]++;
        return extra;
    }

    private void CameraArrived()
    {
        GameManager.InstanceIn(World)?.levelController?.FaceCamera();
    }

    /// <summary>Player soldiers look at the camera along the ground; enemy units all face the same way.</summary>
    public void FaceCamera()
    {
        var cam = Game.cam;
        if (cam is not null)
        {
            var c = cam.Node.Position;
            foreach (var squad in group)
            {
                foreach (var soldier in squad.allCharacter) FaceGroundPoint(soldier.Node, new Vector3(c.X, 0, c.Z));
            }
        }
        foreach (var squad in enemy)
        {
            foreach (var unit in squad.allCharacter) unit.Node.EulerAngles = new Vector3(0, 180, 0);
        }
    }

    private static void FaceGroundPoint(SceneNode node, Vector3 point)
    {
        var flat = new Vector3(point.X, node.Position.Y, point.Z);
        node.LookAt(flat);
    }

    /// <summary>0 rebuilds the player's squad from the profile; 1 resets its soldiers' numbers.</summary>
    public void GetLatestUpgrade(int type)
    {
        if (type == 0)
        {
            if (group.Count > 0)
            {
                foreach (var soldier in group[0].allCharacter) soldier.Object.Destroy();
                group[0].Object.Destroy();
                group.Clear();
            }
            ourBase?.SpawnUnit();
            var cam = Game.cam;
            if (cam is not null)
            {
                var c = cam.Node.Position;
                foreach (var squad in group)
                {
                    foreach (var soldier in squad.allCharacter) FaceGroundPoint(soldier.Node, new Vector3(c.X, 0, c.Z));
                }
            }
        }
        else if (type == 1 && group.Count > 0)
        {
            foreach (var soldier in group[0].allCharacter) soldier.Init();
        }
    }

    public void EnableAgentCharacter()
    {
        foreach (var squad in enemy)
        {
            foreach (var unit in squad.allCharacter) unit.SetAgentEnabled(true);
        }
        foreach (var squad in group)
        {
            foreach (var soldier in squad.allCharacter) soldier.SetAgentEnabled(true);
        }
    }

    public bool CheckAllBaseDestroyed()
    {
        foreach (var b in enemyBase)
        {
            if (b.enemy is null || b.enemy.health > 0) return false;
        }
        return true;
    }

    public bool CheckLastBaseToDestroy()
    {
        var destroyed = 0;
        foreach (var b in enemyBase)
        {
            if (b.enemy is not null && b.enemy.health <= 0 && b.enemy.isDead) destroyed++;
        }
        return enemyBase.Length - destroyed == 1;
    }
}
