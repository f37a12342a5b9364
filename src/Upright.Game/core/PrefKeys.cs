/*
 * Holds the preference keys and scene names as fixed strings, and builds the keys that vary by
 * world, bottle or day. A changed key value makes the game miss what players have already stored
 * under the old one. LevelProgress joins a world prefix to a working key, giving for example
 * "Inner_currentlevel".
 */
namespace Upright.Game;

/// <summary>Names of every preference the game keeps, exactly as stored (misspellings included).</summary>
public static class PrefKeys
{
    public const string currentlevel = "currentlevel";
    /// <summary>
    /// Winning level 4 while this holds 4 writes 5 here and 6 under the world's prefixed key; the
    /// next level start copies the world's value back over this one.
    /// </summary>
    public const string unlocklevel = "unlocklevel";
    public const string Update_Game = "Update_Game";
    public const string total_coin = "total_coin";
    public const string SelectedBottle = "SelectedBottle";
    public const string BottlePrefix = "Bottle_";
    public const string Sound = "Sound";
    /// <summary>Settings card: volumes in percent, switches as 0/1, the frame cap in frames per second (0: none).</summary>
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>
    /// Whether this key exists matters as well as its value: GameSettings.Apply leaves the window
    /// mode alone until it has been stored.
    /// </summary>
    public const string FullScreen = "FullScreen";
    /// <summary>
    /// GameSettings accepts 30, 60, 120, 144 and 9999; another stored number reads as 60.
    /// </summary>
    public const string FrameCap = "FrameCap";
    public const string VSync = "VSync";
    public const string CameraShake = "CameraShake";
    public const string ReducedMotion = "ReducedMotion";
    public const string privacyP = "privacyP";
    public const string New_outdoorLable = "New_outdoorLable";
    public const string CheckReview = "CheckReview";
    public const string AdsType_server = "AdsType_server";
    public const string Play_Interstitial = "Play_Interstitial";
    public const string Next_Interstitial = "Next_Interstitial";
    public const string Home_Banner = "Home_Banner";
    public const string Game_Banner = "Game_Banner";
    public const string Skip_Reward = "Skip_Reward";
    public const string Revive = "Revive";
    public const string DoubleCoin_Reward = "DoubleCoin_Reward";
    public const string Bottle_Reward = "Bottle_Reward";
    public const string RemoveAds = "RemoveAds";
    public const string Inernet = "Inernet";
    public const string Next_Reward_Index = "Next_Reward_Index";
    public const string DayPrefix = "Day_";
    public const string Reward_Claim_Datetime = "Reward_Claim_Datetime";

    public const string InnerPrefix = "Inner_";
    public const string OuterPrefix = "Outer_";

    /// <summary>The per-world prefix: "Outer_" only in the outdoor play scene, "Inner_" in every other scene.</summary>
    public static string WorldPrefix(string sceneName) => sceneName == SceneNames.OuterPlay ? OuterPrefix : InnerPrefix;

    public static string Bottle(int index) => BottlePrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Day(int index) => DayPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Scene names of the build, in build order.</summary>
public static class SceneNames
{
    public const string Home = "Home screen";
    public const string IndoorPlay = "play screen";
    /// <summary>
    /// WorldPrefix compares the active scene's name with this exactly, so a mismatch would send
    /// outdoor progress to the "Inner_" keys.
    /// </summary>
    public const string OuterPlay = "Outer play screen";
    public const string Consent = "ConsentScene";
}
