/*
 * Ties each screen name to the method that builds that screen, so a screen can be loaded by path
 * as though it were a stored prefab. Register hands the store the builders without running them,
 * and UIManager.Preload later passes the same PathOf strings to PreLoader. The templates therefore
 * need registering before that start-up load runs.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The screen templates under "Prefabs/UI/", built in code.</summary>
public static class ScreenTemplates
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";
    public const string Tutorial = "Tutorial";
    public const string Shop = "Shop";
    public const string Settings = "Settings";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Leave = "Leave";
    public const string Pause = "Pause";
    public const string Transition = "Transition";
    public const string Raycast = "Raycast";

    /// <summary>
    /// Registration and UIManager's loads both take their key from here, which keeps the two in
    /// step; a path put together elsewhere could miss its template.
    /// </summary>
    public static string PathOf(string name) => Const.UI_PATH + name;

    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterTemplate(PathOf(Loading), CoverTemplates.BuildLoading);
        store.RegisterTemplate(PathOf(MainMenu), MenuTemplate.Build);
        store.RegisterTemplate(PathOf(Gameplay), HudTemplates.BuildGameplay);
        store.RegisterTemplate(PathOf(Tutorial), HudTemplates.BuildTutorial);
        store.RegisterTemplate(PathOf(Settings), DialogTemplates.BuildSettings);
        store.RegisterTemplate(PathOf(Leave), DialogTemplates.BuildLeave);
        store.RegisterTemplate(PathOf(Pause), DialogTemplates.BuildPause);
        store.RegisterTemplate(PathOf(Transition), CoverTemplates.BuildTransition);
        store.RegisterTemplate(PathOf(Raycast), CoverTemplates.BuildRaycast);
        store.RegisterTemplate(PathOf(Win), ResultTemplates.BuildWin);
        store.RegisterTemplate(PathOf(Lose), ResultTemplates.BuildLose);
        store.RegisterTemplate(PathOf(Shop), ShopTemplates.Build);
    }
}
