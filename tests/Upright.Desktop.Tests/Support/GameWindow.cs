using System.Globalization;

namespace Upright.Desktop.Tests.Support;

/// <summary>
/// The game's window on the test display, driven through XTEST as a real keyboard and mouse would be. Events sent to
/// a window id (xdotool's --window) are synthetic and ignored by the toolkit when no window manager runs, so the
/// window is focused first and every key and button goes through the server's input path instead.
/// </summary>
public sealed class GameWindow
{
    private GameWindow(string id) => Id = id;

    public string Id { get; }

    /// <summary>The window the game process itself owns (by its _NET_WM_PID), waiting until it is mapped.</summary>
    public static GameWindow Of(GameProcess game, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var pid = game.Id.ToString(CultureInfo.InvariantCulture);
        while (true)
        {
            var ids = Tool.Run("xdotool", new[] { "search", "--onlyvisible", "--pid", pid })?
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (ids is { Length: > 0 }) return new GameWindow(ids[^1]);
            if (game.HasExited || DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"no window of process {pid} appeared\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Gives the window the keyboard focus and waits until the server reports it focused.</summary>
    public void Focus()
    {
        // Under a window manager activation raises and focuses; without one it is refused and the plain focus does it.
        Tool.Run("xdotool", new[] { "windowactivate", "--sync", Id });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            Tool.Run("xdotool", new[] { "windowfocus", "--sync", Id });
            if (Tool.Run("xdotool", new[] { "getwindowfocus" })?.Trim() == Id) return;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"window {Id} never took the keyboard focus");
            Thread.Sleep(50);
        }
    }

    /// <summary>Presses the left button at window pixel (x, y) and releases it after <paramref name="holdSeconds"/>.</summary>
    /// <remarks>The game reads the button once a frame, so a press must outlast a frame to be seen.</remarks>
    public void Click(float x, float y, double holdSeconds = 0.25)
    {
        Focus();
        Run("mousemove", "--window", Id, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", Seconds(holdSeconds), "mouseup", "1");
    }

    /// <summary>Holds the keys together (a chord such as Alt_L Return), then releases them in reverse order.</summary>
    public void Press(params string[] keys) => Press(0.15, keys);

    public void Press(double holdSeconds, params string[] keys)
    {
        Focus();
        var args = new List<string>();
        foreach (var k in keys) args.AddRange(new[] { "keydown", k });
        args.AddRange(new[] { "sleep", Seconds(holdSeconds) });
        foreach (var k in keys.Reverse()) args.AddRange(new[] { "keyup", k });
        Run(args.ToArray());
    }

    /// <summary>Resizes the window (the server does it directly when no window manager runs).</summary>
    public void Resize(int width, int height) =>
        Run("windowsize", Id, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    private static void Run(params string[] args)
    {
        if (Tool.Run("xdotool", args) == null) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed");
    }
}
