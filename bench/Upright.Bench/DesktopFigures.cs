using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Upright.Engine;

namespace Upright.Bench;

/// <summary>Median work time of a drawn home-screen frame at 540×960 past the first-launch dialogs (updates, drawing and buffer swap; no pacing wait).</summary>
public sealed class FrameDrawHomeFigure : Figure
{
    public override string Name => "frame-draw-home";
    public override string Unit => "µs";
    public override double? Budget => 8000;

    public override double Measure() =>
        DesktopGame.WithFloorRatio(Name, DesktopGame.MedianFrameMicroseconds(scene: null, DesktopGame.PastFirstLaunchClicks, size: DesktopGame.ClickSize), DesktopGame.ClickSize);
}

/// <summary>
/// Median work time of a drawn frame with the bottle shop open at 540×960 (33 tiles, each a 3D bottle). The home
/// screen without the shop is measured in the same run and printed as the reference.
/// </summary>
public sealed class FrameDrawShopFigure : Figure
{
    public override string Name => "frame-draw-shop";
    public override string Unit => "µs";
    public override double? Budget => 8000;

    public override double Measure()
    {
        DesktopGame.RequireText(DesktopGame.ShopClicks, "✓ In use", "the shop did not open");
        var shop = DesktopGame.MedianFrameMicroseconds(scene: null, DesktopGame.ShopClicks, size: DesktopGame.ClickSize);
        var home = DesktopGame.MedianFrameMicroseconds(scene: null, DesktopGame.PastFirstLaunchClicks, size: DesktopGame.ClickSize);
        Console.WriteLine($"frame-draw-shop reference: home screen without the shop {home:0.###} µs in the same run");
        return DesktopGame.WithFloorRatio(Name, shop, DesktopGame.ClickSize);
    }
}

/// <summary>
/// Median work time of a drawn frame of the indoor hand-made level with the most room props at 540×960, the bottle
/// sitting on its start block; the first level's figure is printed beside it for reference.
/// </summary>
public sealed class FrameDrawLevelFigure : Figure
{
    public override string Name => "frame-draw-level";
    public override string Unit => "µs";
    public override double? Budget => 8000;

    public override double Measure()
    {
        int level = PropCensus.BusiestLevel(Upright.Game.ContentLibrary.Shared.indoor);
        double first = DesktopGame.MedianFrameMicroseconds(scene: "play screen");
        double busiest = DesktopGame.MedianFrameMicroseconds(scene: "play screen", prefs: p => p.SetInt("Inner_currentlevel", level));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-draw-level reference: level 0 {first:0} µs, level {level} (most props) {busiest:0} µs"));
        DesktopGame.WithFloorRatio("frame-draw-level (level 0)", first);
        return DesktopGame.WithFloorRatio(Name, busiest);
    }
}

/// <summary>Median work time of a drawn frame of the first outdoor level at 540×960.</summary>
public sealed class FrameDrawOutdoorFigure : Figure
{
    public override string Name => "frame-draw-outdoor";
    public override string Unit => "µs";
    public override double? Budget => 8000;

    public override double Measure() => DesktopGame.WithFloorRatio(Name, DesktopGame.MedianFrameMicroseconds(scene: "Outer play screen"));
}

/// <summary>
/// Median work time of a frame with no 3D world at 540×960 (the consent scene: a clear and its UI). The same machine's
/// floor under every drawn figure: read the others as a ratio to it when machines or their load differ.
/// </summary>
public sealed class FrameDrawEmptyFigure : Figure
{
    public override string Name => "frame-draw-empty";
    public override string Unit => "µs";
    public override double? Budget => null;

    public override double Measure() => DesktopGame.WithFloorRatio(Name, DesktopGame.MedianFrameMicroseconds(scene: "ConsentScene"));
}

/// <summary>
/// Median work time of a frame that only clears and presents, at the measured size: the true floor under every drawn
/// figure, which the others print their ratio to.
/// </summary>
public sealed class FrameFloorFigure : Figure
{
    public override string Name => "frame-floor";
    public override string Unit => "µs";
    public override double? Budget => null;

    public override double Measure() => DesktopGame.FloorMicroseconds(BenchOptions.Size);
}

/// <summary>
/// Median work time of a drawn frame of the first level in a large window, beside the floor at that size, the same
/// frame at 540×960 (a large window should cost at most 1.6 times it) and, for reference, the same large frame with
/// the window's 4× multisampling that large windows once used.
/// </summary>
public abstract class FrameDrawLevelAtFigure : Figure
{
    protected abstract (int w, int h) Size { get; }
    public override string Name => $"frame-draw-level-{Size.w}x{Size.h}";
    public override string Unit => "µs";

    public override double Measure()
    {
        var multisample = new Dictionary<string, string> { ["UPRIGHT_ANTIALIAS"] = "multisample" };
        double now = DesktopGame.MedianFrameMicroseconds(scene: "play screen", size: Size);
        double old = DesktopGame.MedianFrameMicroseconds(scene: "play screen", size: Size, environment: multisample);
        double small = DesktopGame.MedianFrameMicroseconds(scene: "play screen", size: DesktopGame.ClickSize);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name} reference: {now / small:0.00}× level 0 at 540x960 ({small:0} µs); with 4× multisampling {old:0} µs ({old / small:0.00}×)"));
        return DesktopGame.WithFloorRatio(Name, now, Size);
    }
}

/// <summary>The first level at 1600×900, a landscape desktop window.</summary>
public sealed class FrameDrawLevelWideFigure : FrameDrawLevelAtFigure
{
    protected override (int w, int h) Size => (1600, 900);
}

/// <summary>The first level at 1080×1920, a tall full-HD window.</summary>
public sealed class FrameDrawLevelTallFigure : FrameDrawLevelAtFigure
{
    protected override (int w, int h) Size => (1080, 1920);
}

/// <summary>
/// Median time from starting the game process to its first drawn home frame (warm file cache, fresh profile). The
/// start-up done one step after another, as it once was, is measured alternately in the same run as the reference,
/// and the split of the median run (where the main thread's time went) is printed beside it.
/// </summary>
public sealed class StartupFirstFrameFigure : Figure
{
    public override string Name => "startup-first-frame";
    public override string Unit => "ms";
    public override double? Budget => 600;

    public override double Measure()
    {
        DesktopGame.Run(new[] { "--frames", "2" }); // warm the file cache; the first launch after a build reads everything from disk
        var serial = new Dictionary<string, string> { ["UPRIGHT_SERIAL_START"] = "1" };
        var now = new List<(double ms, string split)>();
        var old = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            now.Add(DesktopGame.TimeToFirstFrame());
            old.Add(DesktopGame.TimeToFirstFrame(serial).ms);
        }
        var median = now.OrderBy(r => r.ms).ElementAt(now.Count / 2);
        double before = Upright.Bench.Measure.Median(old);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup-first-frame reference: one step after another {before:0} ms in the same run ({median.ms / before:0.00}×)"));
        Console.WriteLine($"startup-first-frame split of the median run: {median.split}");
        return median.ms;
    }
}

/// <summary>Builds and starts the desktop game on a display: the session's, or a private Xvfb server.</summary>
internal static class DesktopGame
{
    private static readonly Lazy<string> Executable = new(Build);
    private static readonly Lazy<string?> Display = new(OpenDisplay);
    private static Process? _xvfb;

    public static string RepoRootPath => RepoRoot();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Upright.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository (Upright.sln) was not found above " + AppContext.BaseDirectory);
    }

    private static string Build()
    {
        var root = RepoRoot();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "build", "src/Upright.Desktop/Upright.Desktop.csproj", "-c", "Release", "--nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the desktop game did not build:\n" + output.Result);
        return Path.Combine(root, "src", "Upright.Desktop", "bin", "Release", "net10.0", "Upright");
    }

    public static string DisplayName => Display.Value ?? throw new InvalidOperationException("skipped: no display (set DISPLAY, or install Xvfb)");

    /// <summary>A private server's screen: room for a 1080×1920 or 1600×900 window and the desktop margin around it.</summary>
    private const string ScreenSize = "2048x2048x24";

    /// <summary>A private Xvfb with a screen large enough for any measured size; the session's display only without one.</summary>
    private static string? OpenDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        return OpenPrivateDisplay() ?? (string.IsNullOrEmpty(existing) ? null : existing);
    }

    private static string? OpenPrivateDisplay()
    {
        try
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", ScreenSize, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (_xvfb == null) return null;
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(10000) || !int.TryParse(line.Result?.Trim(), out int n)) { _xvfb.Kill(); return null; }
        _ = _xvfb.StandardError.ReadToEndAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch (InvalidOperationException) { } };
        return ":" + n.ToString(CultureInfo.InvariantCulture);
    }

    public static Process Start(IEnumerable<string> args, string dataDir, IReadOnlyDictionary<string, string>? environment = null)
    {
        var display = Display.Value ?? throw new InvalidOperationException("skipped: no display (set DISPLAY, or install Xvfb)");
        var psi = new ProcessStartInfo(Executable.Value) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>The window size the scripted clicks are placed for; the figures that click are measured at it.</summary>
    public static readonly (int w, int h) ClickSize = (540, 960);

    /// <summary>A first launch at 540×960: agree on the consent form, accept the privacy notice.</summary>
    public static readonly string[] PastFirstLaunchClicks = { "--click-at", "270,605@3", "--click-at", "270,650@8" };

    /// <summary>
    /// Past the first-launch dialogs, then the Bottles button, at a height inside it whether or not the home banner
    /// has lifted the menu by then.
    /// </summary>
    public static readonly string[] ShopClicks = PastFirstLaunchClicks.Concat(new[] { "--click-at", "70,830@14" }).ToArray();

    /// <summary>Fails the figure unless a short run with these clicks ends with <paramref name="text"/> on screen.</summary>
    public static void RequireText(IEnumerable<string> clicks, string text, string failure)
    {
        var ui = Path.Combine(Path.GetTempPath(), $"upright-bench-ui-{Environment.ProcessId}.json");
        try
        {
            Run(new[] { "--frames", "60", "--size", "540x960", "--dump-ui", ui }.Concat(clicks));
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ui));
            if (!doc.RootElement.EnumerateArray().Any(t => t.GetProperty("text").GetString() == text)) throw new InvalidOperationException(failure);
        }
        finally { File.Delete(ui); }
    }

    private static readonly Dictionary<(int, int), double> Floors = new();

    /// <summary>The frame floor at a size (clear and present only), measured once per bench run and size.</summary>
    public static double FloorMicroseconds((int w, int h) size)
    {
        if (!Floors.TryGetValue(size, out var floor)) Floors[size] = floor = MedianFrameMicroseconds(scene: null, new[] { "--floor-only" }, size: size);
        return floor;
    }

    /// <summary>Prints a drawn figure's ratio to the floor at the same size, measured in the same bench run.</summary>
    public static double WithFloorRatio(string name, double micros, (int w, int h)? size = null)
    {
        var at = size ?? BenchOptions.Size;
        double floor = FloorMicroseconds(at);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} at {at.w}x{at.h}: {micros:0} µs = {micros / floor:0.00}× the floor ({floor:0} µs, clear and present only)"));
        return micros;
    }

    /// <summary>The median of three runs' median frame times (400 frames each, warm-up left out by the game).</summary>
    public static double MedianFrameMicroseconds(string? scene, IEnumerable<string>? extra = null, Action<IPreferenceStore>? prefs = null, (int w, int h)? size = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<string>? profile = null)
    {
        var (w, h) = size ?? BenchOptions.Size;
        var args = new List<string> { "--frames", "400", "--size", $"{w}x{h}", "--report-frame-times" };
        if (scene != null) { args.Add("--scene"); args.Add(scene); }
        if (extra != null) args.AddRange(extra);
        var runs = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var (stdout, _) = Run(args, prefs, environment, profile);
            var m = Regex.Match(stdout, @"frame-times frames=\d+ median_us=([0-9.]+)");
            if (!m.Success) throw new InvalidOperationException("the game printed no frame-time line:\n" + stdout);
            runs.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return Upright.Bench.Measure.Median(runs);
    }

    public static (string stdout, string stderr) Run(IEnumerable<string> args, Action<IPreferenceStore>? prefs = null, IReadOnlyDictionary<string, string>? environment = null,
        Action<string>? profile = null)
    {
        var dir = Directory.CreateTempSubdirectory("upright-bench-").FullName;
        try
        {
            profile?.Invoke(dir);
            if (prefs != null)
            {
                // The profile the game opens: saved progress written before it starts.
                var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"), new MemoryLogSink());
                prefs(store);
                (store as IDisposable)?.Dispose();
            }
            using var p = Start(args, dir, environment);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish in 120 s"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}:\n{stderr.Result}");
            return (stdout.Result, stderr.Result);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// From just before the process is created to the line the game prints after its first EndDrawing, and the
    /// start-up split the game prints after it.
    /// </summary>
    public static (double ms, string split) TimeToFirstFrame(IReadOnlyDictionary<string, string>? environment = null)
    {
        var dir = Directory.CreateTempSubdirectory("upright-bench-").FullName;
        try
        {
            _ = Executable.Value;
            _ = Display.Value;
            var clock = Stopwatch.StartNew();
            using var p = Start(new[] { "--frames", "3" }, dir, environment);
            _ = p.StandardError.ReadToEndAsync();
            TimeSpan? seen = null;
            string split = "";
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                if (seen == null && line.Contains("first frame drawn", StringComparison.Ordinal)) seen = clock.Elapsed;
                if (line.StartsWith("startup-split ", StringComparison.Ordinal)) split = line["startup-split ".Length..];
            }
            p.WaitForExit(30_000);
            return ((seen ?? throw new InvalidOperationException("the game never reported its first frame")).TotalMilliseconds, split);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Managed bytes allocated per drawn frame on the main thread, the mean over 400 frames of the first level at
/// 540×960 past the warm-up (the median of three runs); full collections in those frames are printed beside it.
/// </summary>
public sealed class AllocPerDrawnFrameFigure : Figure
{
    public override string Name => "alloc-per-drawn-frame";
    public override string Unit => "KB";
    public override double? Budget => 4;

    public override double Measure()
    {
        var runs = new List<double>();
        var gen2 = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            var (stdout, _) = DesktopGame.Run(new[] { "--frames", "400", "--size", "540x960", "--report-frame-times", "--scene", "play screen", "--mute" });
            var m = Regex.Match(stdout, @"alloc_mean_b=([0-9.]+) gen2=(\d+)");
            if (!m.Success) throw new InvalidOperationException("the game printed no allocation figures:\n" + stdout);
            runs.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1024);
            gen2.Add(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"alloc-per-drawn-frame: full collections in the measured frames {string.Join(", ", gen2)} (three runs)");
        // For reference, a run that keeps every frame's UI list for --dump-ui, as every run once did.
        var ui = Path.Combine(Path.GetTempPath(), $"upright-bench-alloc-ui-{Environment.ProcessId}.json");
        try
        {
            var (kept, _) = DesktopGame.Run(new[] { "--frames", "400", "--size", "540x960", "--report-frame-times", "--scene", "play screen", "--mute", "--dump-ui", ui });
            var k = Regex.Match(kept, @"alloc_mean_b=([0-9.]+)");
            if (k.Success)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"alloc-per-drawn-frame reference: keeping each frame's UI list (--dump-ui) {double.Parse(k.Groups[1].Value, CultureInfo.InvariantCulture) / 1024:0.00} KB in the same run"));
        }
        finally { File.Delete(ui); }
        return Upright.Bench.Measure.Median(runs);
    }
}

/// <summary>
/// The slowest frame that built no scene over a scripted minute of indoor play (win, next level, fail, retry, home
/// and back) as a multiple of that minute's median frame, the median of three minutes; beside it the slowest
/// scene-building frame (budget 33 ms), the full collections during play, and the kinds of frame that used to be
/// long: the finish, a scene's build, a scene's first frame.
/// </summary>
public sealed class FrameHitchFigure : Figure
{
    public override string Name => "frame-hitch";
    public override string Unit => "× median";
    public override double? Budget => 2.0;

    public static string ReplayFile => Path.Combine(DesktopGame.RepoRootPath, "tests", "Upright.Game.Tests", "Replays", "indoor.txt");

    private static readonly string[] Args = { "--size", "540x960", "--scene", "play screen", "--mute", "--ads", "fill=0", "--consent", "not-required", "--scripted-minute", ReplayFile };

    /// <summary>One minute: (slowest play frame ÷ median, slowest scene build in ms, full collections during play).</summary>
    private static (double ratio, double load, int gen2) Minute(string label, IReadOnlyDictionary<string, string>? environment = null)
    {
        var (stdout, _) = DesktopGame.Run(Args, environment: environment);
        var m = Regex.Match(stdout, @"hitch-report .*median_ms=([0-9.]+) worst_play_ms=([0-9.]+) worst_ratio=([0-9.]+) worst_play=""([^""]*)"" worst_load_ms=([0-9.]+) .*gen2=(\d+)");
        if (!m.Success) throw new InvalidOperationException("the game printed no hitch report:\n" + stdout);
        double G(int k) => double.Parse(m.Groups[k].Value, CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-hitch {label}: median {G(1):0.0} ms, slowest play frame {G(2):0.0} ms = {G(3):0.00}× ({m.Groups[4].Value}), slowest scene build {G(5):0.0} ms, full collections {m.Groups[6].Value}"));
        if (Regex.Match(stdout, @"paced_ratio=([0-9.]+)") is { Success: true } paced)
            Console.WriteLine($"frame-hitch {label} at a 60 Hz pace (a frame shows for at least a 60th): slowest play frame = {paced.Groups[1].Value}× the median");
        if (Regex.Match(stdout, @"hitch-kinds (.*)") is { Success: true } kinds) Console.WriteLine($"frame-hitch {label} kinds: {kinds.Groups[1].Value}");
        if (Regex.Match(stdout, @"hitch-gc (.*)") is { Success: true } gc) Console.WriteLine($"frame-hitch {label} collections: {gc.Groups[1].Value}");
        if (Regex.Match(stdout, @"hitch-slowest (.*)") is { Success: true } slow) Console.WriteLine($"frame-hitch {label} slowest play frames: {slow.Groups[1].Value}");
        if (Regex.Match(stdout, @"hitch-gen2-frames (.+)") is { Success: true } full) Console.WriteLine($"frame-hitch {label} frames with a full collection: {full.Groups[1].Value}");
        return (G(3), G(5), int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture));
    }

    public override double Measure()
    {
        // Alternated with minutes played as the game once did: the scenes' garbage left to the collector, a win's
        // replay files written in its frame, every preference write a commit waiting for the disk.
        var unsettled = new Dictionary<string, string> { ["UPRIGHT_SCENE_COLLECT"] = "0", ["UPRIGHT_WRITES_BEHIND"] = "0", ["UPRIGHT_LIGHT_COMMITS"] = "0" };
        var now = new List<(double ratio, double load, int gen2)>();
        var old = new List<(double ratio, double load, int gen2)>();
        for (int i = 0; i < 3; i++)
        {
            now.Add(Minute($"minute {i + 1}"));
            old.Add(Minute($"reference minute {i + 1} (no collection between scenes, replay files written in the frame, every write to the disk)", unsettled));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-hitch scene builds: slowest {Upright.Bench.Measure.Median(now.Select(r => r.load)):0.0} ms (median of three minutes; budget 33 ms)"));
        Console.WriteLine($"frame-hitch full collections during play: {string.Join(", ", now.Select(r => r.gen2))}; reference minutes {string.Join(", ", old.Select(r => r.gen2))}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-hitch reference (median of three minutes in the same run): {Upright.Bench.Measure.Median(old.Select(r => r.ratio)):0.00}× the median, slowest scene build {Upright.Bench.Measure.Median(old.Select(r => r.load)):0.0} ms"));
        var ratios = now.Select(r => r.ratio);
        return Upright.Bench.Measure.Median(ratios);
    }
}
