namespace Upright.Desktop;

/// <summary>
/// The one place the loop's frame rate is decided: the player's stored cap if there is one, else what the game asks
/// for, never beyond what the display shows. A display whose rate cannot be read is taken as 60 Hz, so a huge asked
/// rate (the ad set-up asks for 9,999) never spins a core drawing frames nobody sees.
/// </summary>
public static class FrameCap
{
    /// <summary>The preference the settings card stores the player's cap under; absent or 0 means "as the game asks".</summary>
    public const string SettingKey = "FrameCap";
    public const int DefaultRate = 60;
    /// <summary>A ceiling for displays that report an implausible rate.</summary>
    public const int MaxRate = 240;

    /// <param name="asked">The game's target; 0 or less means the default of 60.</param>
    /// <param name="displayRate">The monitor's refresh rate; 0 or less when it cannot be read.</param>
    /// <param name="setting">The player's stored cap; 0 or less when none is stored.</param>
    public static int Decide(int asked, int displayRate, int setting)
    {
        int display = displayRate > 0 ? Math.Min(displayRate, MaxRate) : DefaultRate;
        int wanted = setting > 0 ? setting : asked > 0 ? asked : DefaultRate;
        return Math.Min(wanted, display);
    }
}
