/*
 * Turns the argument list into one immutable DesktopOptions or one error text. Parse walks the
 * arguments left to right; an option that takes a value pulls it in through the local function
 * Value, which moves the loop's own index. Each accepted option replaces the record with a changed
 * copy, so a repeated option keeps its last value, while clicks add up in a list attached at the
 * end. The first bad argument ends the walk and the options gathered so far are dropped.
 * DesktopApp later reads the result to set up the window, the services and the main loop.
 */
using System.Globalization;
using System.Numerics;

namespace Upright.Desktop;

/// <summary>A pointer press the game is told to see at a frame, as if the mouse had pressed there (tests, demos).</summary>
public readonly record struct InjectedClick(Vector2 Position, int Frame);

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when not asked for. DesktopApp hands it on as it is to the resolvers of the data paths,
    /// the screenshot folder and the export folder, so all three work from the same value.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    /// <summary>
    /// The default size also serves as the fallback passed to WindowPlacement.Choose. A typed
    /// 540x960 looks just like it, which is why SizeGiven is kept separately.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>True when the size came from the command line, which then wins over the size remembered from last time.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many drawn frames.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// With Frames set, the picture is asked for before the last frame runs. When the run ends for
    /// another quit reason first, DesktopApp runs one extra frame to save it.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// A non-null path also makes the renderer keep its UI commands (KeepUi), since the dump is
    /// written only after the loop has ended.
    /// </summary>
    public string? DumpUiPath { get; init; }
    public string? DumpViewPath { get; init; }
    /// <summary>Scene to start in instead of the first of the build list.</summary>
    public string? StartScene { get; init; }
    public bool ReportFrameTimes { get; init; }
    /// <summary>Print the moment (monotonic clock) each frame that first shows the bottle moving was presented.</summary>
    public bool ReportBottleMoves { get; init; }
    /// <summary>Draw nothing but a clear each frame: what presenting alone costs at this window size.</summary>
    public bool FloorOnly { get; init; }
    /// <summary>A replay file of indoor winning clicks: play a scripted minute from them and report its frame times.</summary>
    public string? ScriptedMinute { get; init; }
    public bool Mute { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>
    /// Kept in the order typed, not sorted by frame.
    /// </summary>
    public IReadOnlyList<InjectedClick> Clicks { get; init; } = Array.Empty<InjectedClick>();
    /// <summary>Ad network settings as "key=value,…", applied over the data folder's ads.json.</summary>
    public string? Ads { get; init; }
    /// <summary>An http or https address to fetch the remote configuration document from instead of the shipped one.</summary>
    public Uri? RemoteConfig { get; init; }
    /// <summary>How the simulated consent service treats this player: "required", "not-required" or "fail".</summary>
    public string Consent { get; init; } = "required";
    public bool Help { get; init; }
    /// <summary>A replay file (an exported run) to watch in its level.</summary>
    public string? ReplayFile { get; init; }
}

/// <summary>Parses the executable's arguments; every mistake is reported, nothing is guessed.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand apart from the switch in Parse, so a new option has to be added in both
    /// places. The 540x960 here repeats the defaults of Width and Height.
    /// </summary>
    public const string Usage =
        """
        Usage: Upright [options]
          --data-dir DIR         keep preferences, logs and screenshots under DIR (a separate profile)
          --offline              behave as if no network were reachable
          --size WxH             window size in pixels (default 540x960)
          --fullscreen           start in borderless full screen (F11 or Alt+Enter toggles)
          --frames N             quit after N drawn frames
          --screenshot PATH      save the last drawn frame as PNG to PATH before quitting
          --dump-ui PATH         write the texts of the last frame's UI, with their rectangles, as JSON to PATH
          --dump-view PATH       write where the last frame's 3D view lay and where it showed the next landing tops, as JSON
          --click-at X,Y@FRAME   press the pointer at window pixel X,Y in frame FRAME and release it two frames later
          --scene NAME           start in the named scene instead of the home screen
          --replay FILE          watch a replay file (an exported run) in its level
          --consent MODE         consent form: required (asked once, then remembered), not-required, or fail (update fails)
          --mute                 no sound at all (the audio device is not opened)
          --fps                  show the frame-rate readout
          --ads K=V,...          simulated ad networks: fill=0..1, latency=S, load=ok|fail, show=ok|fail,
                                 length=S (sponsored card), close=auto|manual, seed=N (over DATA/ads.json)
          --remote-config URL    fetch the remote configuration document from an http(s) address
          --report-frame-times   print frame-time statistics, and where the time went, when quitting
          --report-bottle-moves  print when a frame that first shows the bottle moving was presented (input lag)
          --floor-only           draw only a clear each frame (the cost of presenting alone, with --report-frame-times)
          --scripted-minute FILE play a minute of indoor levels (win, next, fail, retry, home and back) from the winning
                                 clicks in FILE, one 60th of a second a frame, and print its frame times (hitches)
          --help                 show this text
        """;

    /// <summary>
    /// Inclusive limits for each side of the window, used by TryParseSize and quoted in the error
    /// for --size.
    /// </summary>
    public const int MinSize = 64, MaxSize = 16384;

    /// <summary>The options, or an error message naming the bad argument.</summary>
    public static (DesktopOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var clicks = new List<InjectedClick>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Returns the argument after the option and moves i onto it, so the loop's i++ then
            // steps past it; call it once per option. It returns null and leaves i alone when the
            // list ends or the next argument starts with "--". For "--data-dir --mute" the result
            // is null and the missing folder is reported, instead of "--mute" becoming the
            // folder's name. A value with a single dash is accepted.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so a bad argument later in the list still gives an
                // error and no options.
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--fps": o = o with { ShowFps = true }; break;
                case "--report-frame-times": o = o with { ReportFrameTimes = true }; break;
                case "--report-bottle-moves": o = o with { ReportBottleMoves = true }; break;
                case "--floor-only": o = o with { FloorOnly = true }; break;
                case "--data-dir":
                {
                    var v = Value();
                    // Covers both a missing value (null) and an empty or blank one from the shell.
                    // Whether the folder exists is not looked at here.
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--screenshot needs a file path");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--dump-ui":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--dump-ui needs a file path");
                    o = o with { DumpUiPath = v };
                    break;
                }
                case "--dump-view":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--dump-view needs a file path");
                    o = o with { DumpViewPath = v };
                    break;
                }
                case "--scripted-minute":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--scripted-minute needs a replay file of winning clicks");
                    o = o with { ScriptedMinute = v };
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--replay needs a replay file");
                    o = o with { ReplayFile = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--scene needs a scene name");
                    o = o with { StartScene = v };
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--ads needs key=value pairs, e.g. fill=0,latency=5");
                    // A trial run on throwaway settings with a log kept in memory: only the list
                    // of problems matters. The raw text is what gets stored, because DesktopApp
                    // must apply it after loading ads.json for it to win over the file.
                    var problems = new Upright.Engine.AdSettings().ApplyPairs(v, new Upright.Engine.Logger(new Upright.Engine.MemoryLogSink()));
                    if (problems.Count > 0) return (null, "--ads: " + string.Join("; ", problems));
                    o = o with { Ads = v };
                    break;
                }
                case "--remote-config":
                {
                    var v = Value();
                    // The order matters: the null test guards TryCreate, and the scheme test needs
                    // the uri that TryCreate yields. A relative value such as "config.json"
                    // already fails as not absolute.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || !Upright.Engine.HttpDocumentSource.IsWebAddress(uri))
                        return (null, $"--remote-config needs an http or https address, got '{v}'");
                    o = o with { RemoteConfig = uri };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (v == null || !TryParseSize(v, out int w, out int h))
                        return (null, $"--size needs WxH with both between {MinSize} and {MaxSize}, got '{v}'");
                    // The three are set together, so SizeGiven is true only with a size that
                    // passed the limits.
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes bare digits, so "+5", "-5" and " 5" fail. A number
                    // too large for an int fails in TryParse as well, and "0" parses but is
                    // stopped by n < 1.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return (null, $"--frames needs a whole number of at least 1, got '{v}'");
                    o = o with { Frames = n };
                    break;
                }
                case "--consent":
                {
                    var v = Value();
                    // Exact, case-sensitive match; null fails it too. DesktopApp compares only
                    // with "not-required" and "fail", so without this check a misspelt mode would
                    // quietly act as "required".
                    if (v is not ("required" or "not-required" or "fail"))
                        return (null, $"--consent needs required, not-required or fail, got '{v}'");
                    o = o with { Consent = v };
                    break;
                }
                case "--click-at":
                {
                    var v = Value();
                    if (v == null || !TryParseClick(v, out var click))
                        return (null, $"--click-at needs X,Y@FRAME (pixels, frame from 1), got '{v}'");
                    // Added to the list rather than replacing, so the option can be given several
                    // times.
                    clicks.Add(click);
                    break;
                }
                default:
                    // Stray words land here as well: in "--mute 5" the flag takes no value, so the
                    // next round reports '5' as unknown.
                    return (null, $"unknown option '{a}'");
            }
        }
        return (o with { Clicks = clicks }, null);
    }

    /// <summary>
    /// Wants exactly two parts around an x of either case: "540x960" gives 540 and 960, while
    /// "540x" and "540x960x2" fail. Use the out values only on true; "540x20" returns false with
    /// 540 and 20 already in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= MinSize and <= MaxSize && height is >= MinSize and <= MaxSize;
    }

    /// <summary>
    /// Splits at '@' first, then the left part at ',': "270,720@30" gives position (270, 720) in
    /// frame 30. On failure click stays at its default. The position is not compared with the
    /// window's size, which is not known here.
    /// </summary>
    public static bool TryParseClick(string text, out InjectedClick click)
    {
        click = default;
        var at = text.Split('@');
        if (at.Length != 2) return false;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return false;
        // Allows a fraction with a dot, as in "12.5", but no sign, so "-5" is refused. With the
        // invariant culture the dot works on every system, and the comma stays free to part X from
        // Y.
        const NumberStyles f = NumberStyles.AllowDecimalPoint;
        // Frames count from 1, so "270,720@0" is refused although 0 parses.
        if (!float.TryParse(xy[0], f, CultureInfo.InvariantCulture, out float x) ||
            !float.TryParse(xy[1], f, CultureInfo.InvariantCulture, out float y) ||
            !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return false;
        click = new InjectedClick(new Vector2(x, y), frame);
        return true;
    }
}
