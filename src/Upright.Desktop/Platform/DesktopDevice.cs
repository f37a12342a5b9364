using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>The machine as the game sees it: window size, monitor density, network, links, clipboard, screenshots.</summary>
public sealed class DesktopDevice : IDevice
{
    public const float ToastSeconds = 2.5f;

    private readonly Logger _log;
    private readonly bool _offline;
    private readonly string _screenshotDirectory;
    private readonly Queue<string> _pendingScreenshots = new();
    private int _targetFrameRate = 60;
    private readonly NetworkStatus _network = new(AnyNetworkUp, runAside: work => Task.Run(work));

    private readonly IPreferenceStore? _prefs;
    private int _storedCap;
    private long _capReadAt = -1;

    public DesktopDevice(Logger log, bool offline, string screenshotDirectory, IPreferenceStore? prefs = null)
    {
        _prefs = prefs;
        _log = log;
        _offline = offline;
        _screenshotDirectory = screenshotDirectory;
    }

    public int ScreenWidth => GetScreenWidth();
    public int ScreenHeight => GetScreenHeight();
    public float Dpi => GetWindowScaleDPI().Y * 96f;
    public ScreenOrientation Orientation => OrientationOf(ScreenWidth, ScreenHeight);
    public NetworkReachability Reachability => _offline || !_network.Up ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool QuitRequested { get; private set; }
    /// <summary>A short message drawn over the game (the share confirmation) and when it goes away (real time).</summary>
    public (string text, double until)? Toast { get; private set; }

    /// <summary>Frames per second the loop aims for; 0 or less means the platform default of 60.</summary>
    public int TargetFrameRate { get => _targetFrameRate; set => _targetFrameRate = value; }
    /// <summary>The rate the loop paces to, as <see cref="FrameCap"/> decides it from the target, the display and the stored cap.</summary>
    public int EffectiveFrameRate => FrameCap.Decide(_targetFrameRate, MonitorRefreshRate(), StoredCap());

    /// <summary>Borderless full screen, the same switch as F11 and Alt+Enter.</summary>
    public bool FullScreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != FullScreen) ToggleBorderlessWindowed(); }
    }

    public bool VSync
    {
        get => IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (value == VSync) return;
            if (value) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>The stored cap, read again at most twice a second: the store is a database, the loop asks every frame.</summary>
    private int StoredCap()
    {
        if (_prefs == null) return 0;
        long now = Environment.TickCount64;
        if (now - _capReadAt >= 500 || _capReadAt < 0)
        {
            _storedCap = _prefs.GetInt(FrameCap.SettingKey, 0);
            _capReadAt = now;
        }
        return _storedCap;
    }

    private static int MonitorRefreshRate() => IsWindowReady() ? GetMonitorRefreshRate(GetCurrentMonitor()) : 0;

    public static ScreenOrientation OrientationOf(int width, int height) =>
        height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    public static bool AnyNetworkUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException) { return false; }
    }

    public bool KeepScreenAwake()
    {
        // The window toolkit offers no screen-saver inhibition; the desktop's own power settings apply.
        _log.Info("keep-awake: not available on this desktop; the screen may dim on its own settings");
        return false;
    }

    /// <summary>Queues the frame being drawn for saving; a bare file name goes to the screenshots folder.</summary>
    public bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(_screenshotDirectory, path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"screenshot folder for {full} cannot be created: {ex.Message}");
            return false;
        }
        _pendingScreenshots.Enqueue(full);
        return true;
    }

    /// <summary>Called by the renderer once the frame is complete, before it is shown.</summary>
    internal void WritePendingScreenshots()
    {
        while (_pendingScreenshots.TryDequeue(out var path))
        {
            if (ScreenCapture.Save(path)) _log.Info($"screenshot saved: {path}");
            else _log.Warning($"screenshot could not be written: {path}");
        }
    }

    public static bool IsOpenableUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            _log.Warning($"link not opened: only http and https addresses are allowed ({url})");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url); // one argument, never parsed by a shell
            var p = Process.Start(psi);
            if (p == null) return false;
            // The launcher finds out only later that there is no browser: its exit code says so.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0) _unopenedLinks.Enqueue(url);
                p.Dispose();
            };
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"link not opened, no browser launcher ({ex.Message}): {url}");
            return false;
        }
    }

    public void ShareText(string text)
    {
        SetClipboardText(text);
        Toast = ("Copied to the clipboard", GetTime() + ToastSeconds);
        _log.Info("share: text copied to the clipboard");
    }

    public void CopyText(string text, string notice)
    {
        SetClipboardText(text);
        Toast = (notice, GetTime() + ToastSeconds);
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _unopenedLinks = new();

    internal void ExpireToast()
    {
        while (_unopenedLinks.TryDequeue(out var link))
        {
            _log.Warning($"link not opened, the browser launcher failed: {link}; copied to the clipboard");
            CopyText(link, Upright.Game.SafeLinks.NoBrowserNotice);
        }
        if (Toast is { } t && GetTime() > t.until) Toast = null;
    }

    public void Quit() => QuitRequested = true;
}
