namespace Brickoven.Game.Shell;

/// <summary>Values every part of the game agrees on.</summary>
public static class GameConstants
{
    /// <summary>Set once consent has been passed to the ad networks, so it is passed only once a run.</summary>
    public static bool firstTimeCheck;

    /// <summary>
    /// Key of the stored integer preference that removes ads when it is exactly 1. The game only
    /// reads it (default 0); nothing in the game writes it.
    /// </summary>
    public static string removeAds = "brickoven.removeAds";

    /// <summary>Whether the remove-ads flag is set on this device.</summary>
    public static bool AdsRemoved(Brickoven.Engine.Platform.IDevice device) => device.GetPreferenceInt(removeAds, 0) == 1;
}
