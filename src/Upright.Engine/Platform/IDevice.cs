namespace Upright.Engine;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facilities of the machine the game runs on.</summary>
public interface IDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    ScreenOrientation Orientation { get; }
    NetworkReachability Reachability { get; }
    /// <summary>Keeps the display awake while the game runs; false where the platform cannot.</summary>
    bool KeepScreenAwake();
    /// <summary>Writes the last drawn frame as PNG; false when it could not be written.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Opens an http or https address in the user's browser.</summary>
    bool OpenUrl(string url);
    /// <summary>Offers a text for sharing (the desktop copies it to the clipboard).</summary>
    void ShareText(string text);
    /// <summary>Puts a text on the clipboard and tells the player so with <paramref name="notice"/>.</summary>
    void CopyText(string text, string notice) => ShareText(text);
    int TargetFrameRate { get; set; }
    /// <summary>Borderless full screen; a device without windows is always "full screen" as it is and ignores the switch.</summary>
    bool FullScreen { get => false; set { } }
    /// <summary>Frames wait for the display's refresh; ignored where the platform cannot switch it.</summary>
    bool VSync { get => false; set { } }
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>A device with settable answers, for tests and the headless runner.</summary>
public sealed class SimulatedDevice : IDevice
{
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool ScreenKeptAwake { get; private set; }
    public List<string> Screenshots { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public List<string> SharedTexts { get; } = new();
    /// <summary>Texts put on the clipboard with the notice shown for each.</summary>
    public List<(string text, string notice)> CopiedTexts { get; } = new();
    /// <summary>False makes every link fail to open, as on a machine without a browser.</summary>
    public bool CanOpenLinks { get; set; } = true;
    public int TargetFrameRate { get; set; } = 60;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; }
    public bool QuitRequested { get; private set; }

    public bool KeepScreenAwake() { ScreenKeptAwake = true; return true; }
    public bool SaveScreenshot(string path) { Screenshots.Add(path); return true; }
    public bool OpenUrl(string url)
    {
        if (!CanOpenLinks) return false;
        OpenedUrls.Add(url);
        return true;
    }
    public void ShareText(string text) => SharedTexts.Add(text);
    public void CopyText(string text, string notice) => CopiedTexts.Add((text, notice));
    public void Quit() => QuitRequested = true;
}

/// <summary>Static device queries, as game code reads them.</summary>
public static class Screen
{
    private static IDevice D => GameHost.Current?.Services.Device ?? throw new InvalidOperationException("No game host is running.");
    public static int width => D.ScreenWidth;
    public static int height => D.ScreenHeight;
    public static float dpi => D.Dpi;
    public static ScreenOrientation orientation => D.Orientation;
}

public static class Application
{
    private static IDevice D => GameHost.Current?.Services.Device ?? throw new InvalidOperationException("No game host is running.");
    public static NetworkReachability internetReachability => D.Reachability;
    public static int targetFrameRate { get => D.TargetFrameRate; set => D.TargetFrameRate = value; }
    /// <summary>True when the address was handed to a browser.</summary>
    public static bool OpenURL(string url) => D.OpenUrl(url);
    public static void CopyToClipboard(string text, string notice) => D.CopyText(text, notice);
    /// <summary>Saves the drawn frame; a bare file name lands in the user's screenshots folder.</summary>
    public static bool CaptureScreenshot(string fileName) => D.SaveScreenshot(fileName);
    public static void Quit() => D.Quit();
}
