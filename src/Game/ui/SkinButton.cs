using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>One tile of the skin shop: its toggle equips the skin, its lock shows until the skin is owned.</summary>
public sealed class SkinButton : Component
{
    public int skinID;
    public UiToggle? selectedSkinToggle;
    public SceneObject? particle;
    public SceneObject? locked;

    /// <summary>Marks the skin owned and stores all six flags.</summary>
    public void UnlockSkin()
    {
        var game = GameManager.InstanceIn(World);
        if (game is null || skinID < 0 || skinID >= game.skinBought.Length) return;
        game.skinBought[skinID] = true;
        game.SaveSkinBought();
    }
}
