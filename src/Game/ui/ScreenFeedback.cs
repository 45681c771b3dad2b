using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>What a press feels like: a confirming button clicks and buzzes, a cancelling one sounds lower.</summary>
public static class ScreenFeedback
{
    public const int PulseMilliseconds = 25;

    /// <summary>A haptic pulse; the haptics switch (the vibration setting) may swallow it.</summary>
    public static void Pulse(World world, int milliseconds = PulseMilliseconds) => world.GetSystem<Haptics>().Vibrate(milliseconds);

    public static void Sound(World world, SFX sfx) => AudioManager.InstanceIn(world)?.PlaySFX(sfx);

    public static void Accept(World world)
    {
        Sound(world, SFX.ACCEPT);
        Pulse(world);
    }

    public static void Decline(World world)
    {
        Sound(world, SFX.DECLINE);
        Pulse(world);
    }
}
