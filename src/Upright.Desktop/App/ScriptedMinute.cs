using System.Globalization;
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Desktop;

/// <summary>
/// A minute of indoor play driven from inside the window, for measuring hitches: each round wins a level with its
/// recorded clicks and takes "Next level", fails the next one by kicking too often and takes "Retry", wins it, takes
/// "Next level", goes home with the corner button and comes back with "Play indoors". The game's clock advances one
/// 60th of a second a frame, as in the recorded runs, so their clicks win here too. The first level played is the
/// warm-up; from the next scene it loads on, every frame's work time is kept with whether a scene was built in it, and
/// summed up when the minute is over. Started on the home screen, as the game starts, it first takes "Play indoors".
/// </summary>
public sealed class ScriptedMinute
{
    public const string ReportLine = "hitch-report";
    public const double Seconds = 60;

    /// <summary>Where a kick is pressed: the middle of the window, below the corner buttons and above the banner.</summary>
    private static readonly Vector2 KickPoint = new(0.5f, 0.75f);
    /// <summary>Kicks this often, for the first two seconds, fail any course: the bottle never settles between hops.</summary>
    private const int FailKickEvery = 20, FailKicksUntil = 120;
    /// <summary>Frames a step may wait for its button or its outcome before the run gives up on it.</summary>
    private const int Patience = 1200;

    private enum Step { Win, FailThenRetry, WinAgain, GoHome, PlayAgain }

    private readonly IReadOnlyDictionary<int, int[]> _winningClicks;
    private readonly Logger _log;
    /// <summary>One frame of the minute: its work time, whether it built a scene, and where the script was.</summary>
    private readonly record struct FrameRecord(double ms, bool load, Step step, string scene, int sceneFrame, bool finish, FrameProbe probe)
    {
        public string what => string.Create(CultureInfo.InvariantCulture, $"{step} {scene} frame {sceneFrame}");
        public string described => string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms {what} [{probe}]");
    }

    // Kept without formatting anything: the minute's own bookkeeping should not make garbage while it measures.
    private readonly List<FrameRecord> _frames = new(8192);
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private readonly FrameProbeSampler _probe = new();
    private Step _step = Step.Win;
    private const int TapRetryFrames = 30;
    private int _nextTap;
    private int _sceneLoads = -1, _sceneFrame, _waited, _gen2AtStart;
    // Scenes loaded by the script so far, and how many of them come before the minute: the warm-up level, and the
    // home screen's way to it when the game starts there.
    private int _loadsSeen, _loadsBeforeMinute = 1;
    private bool _crashed, _wonBefore;
    private int _gen2Seen;
    // The frames in which a full collection was counted: whether it cost a long frame, or ran beside the game.
    private readonly List<FrameRecord> _gen2Frames = new();
    private string _scene = "";

    public ScriptedMinute(IReadOnlyDictionary<int, int[]> winningClicks, Logger log)
    {
        _winningClicks = winningClicks;
        _log = log;
    }

    /// <summary>The winning click frames per level from a replay file's "level N frames F clicks a,b,c" lines.</summary>
    public static IReadOnlyDictionary<int, int[]> ReadClicks(string path)
    {
        var clicks = new Dictionary<int, int[]>();
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 6 || p[0] != "level" || p[4] != "clicks" || !int.TryParse(p[1], CultureInfo.InvariantCulture, out int level)) continue;
            var frames = p[5].Split(',').Select(s => int.TryParse(s, CultureInfo.InvariantCulture, out int f) ? f : -1).ToArray();
            if (frames.All(f => f > 0)) clicks[level] = frames; // a level with a damaged line is played without its clicks
        }
        return clicks;
    }

    public bool Done { get; private set; }

    /// <summary>Before a frame: presses what this frame of the script presses.</summary>
    public void BeforeFrame(GameHost host, RaylibInput input, int width, int height)
    {
        if (host.SceneLoads != _sceneLoads)
        {
            // The first level is the warm-up (its first frames compile and upload what every level uses): the minute
            // starts with the scene the script loads after it. The home screen's own first frames, made at the game's
            // start as a player's game makes them, are not in it either.
            if (_sceneLoads < 0 && host.ActiveScene.name == SceneNames.Home) { _step = Step.PlayAgain; _loadsBeforeMinute = 2; }
            else if (_sceneLoads >= 0) _loadsSeen++;
            if (_loadsSeen == _loadsBeforeMinute && !_clock.IsRunning) { _clock.Start(); _gen2Seen = _gen2AtStart = GC.CollectionCount(2); }
            _sceneLoads = host.SceneLoads;
            _sceneFrame = 0;
            _waited = 0;
            _nextTap = 0;
            _scene = host.ActiveScene.name;
            _crashed = false;
            if (_step == Step.GoHome && _scene == SceneNames.Home) _step = Step.PlayAgain;
            else if (_step == Step.PlayAgain && _scene == SceneNames.IndoorPlay) _step = Step.Win;
            // A failed run stops kicking: the fail screen's buttons come up where the kicks press.
            if (BottleControl.Instance is { } bottle) bottle.Crashed += () => _crashed = true;
        }
        _sceneFrame++;
        if (_scene != SceneNames.IndoorPlay || _crashed || GamePlayControl.Instance is { IsWon: true } || input.InjectionPending) return;
        int level = host.Services.Prefs.GetInt(PrefKeys.WorldPrefix(_scene) + PrefKeys.currentlevel);
        bool kick = _step switch
        {
            Step.FailThenRetry => _sceneFrame is >= FailKickEvery and <= FailKicksUntil && _sceneFrame % FailKickEvery == 0,
            Step.Win or Step.WinAgain => _winningClicks.TryGetValue(level, out var clicks) && clicks.Contains(_sceneFrame),
            _ => false,
        };
        if (kick) input.InjectNextFrame(new Vector2(KickPoint.X * width, KickPoint.Y * height));
    }

    /// <summary>After a frame: keeps its time and moves the script on when its outcome or its button is there.</summary>
    public void AfterFrame(GameHost host, RaylibInput input, double seconds, bool loaded, FrameSplit? split)
    {
        var probe = _probe.Take(split);
        bool won = GamePlayControl.Instance is { IsWon: true };
        bool finish = won && !_wonBefore;
        _wonBefore = won && !loaded;
        // The load that starts the minute is its first frame; the script counts it only at the next frame.
        if (_clock.IsRunning || loaded && _loadsSeen + 1 == _loadsBeforeMinute) _frames.Add(new FrameRecord(seconds * 1000, loaded, _step, _scene, _sceneFrame, finish, probe));
        int gen2 = GC.CollectionCount(2);
        if (_clock.IsRunning && gen2 != _gen2Seen && _gen2Frames.Count < 8) _gen2Frames.Add(_frames[^1]);
        _gen2Seen = gen2;
        if (_clock.Elapsed.TotalSeconds >= Seconds) { Done = true; return; }
        if (loaded || ++_waited > Patience && Fail($"{_step} waited {Patience} frames in {_scene}")) return;
        var ui = host.GetSystem<IUiDrawSource>();
        switch (_step)
        {
            // A recorded run that misses here is tried again rather than ending the minute.
            case Step.Win or Step.WinAgain when _crashed:
                Tap(ui, input, "Retry");
                break;
            case Step.Win or Step.WinAgain when won:
                if (Tap(ui, input, "Next level")) _step = _step == Step.Win ? Step.FailThenRetry : Step.GoHome;
                break;
            case Step.FailThenRetry when _crashed:
                if (Tap(ui, input, "Retry")) _step = Step.WinAgain;
                break;
            case Step.GoHome when _scene == SceneNames.IndoorPlay && _sceneFrame > 30:
                Tap(ui, input, "<");
                break;
            case Step.PlayAgain when _scene == SceneNames.Home:
                Tap(ui, input, "Play indoors");
                break;
        }
    }

    private bool Fail(string why)
    {
        _log.Warning("scripted minute: " + why + "; stopping");
        Done = true;
        return true;
    }

    /// <summary>Presses the middle of the first text of the UI that reads <paramref name="text"/>, when there is one.</summary>
    private bool Tap(IUiDrawSource? ui, RaylibInput input, string text)
    {
        // A press the screen was not ready for (a panel still coming in) is tried again after a while, not every frame.
        if (ui == null || input.InjectionPending || _sceneFrame < _nextTap) return false;
        var list = ui.BuildDrawList(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        foreach (var c in list.Commands)
        {
            if (c.Kind != UiDrawKind.Text || c.Text != text) continue;
            input.InjectNextFrame(new Vector2(c.Rect.X + c.Rect.Z / 2, c.Rect.Y + c.Rect.W / 2));
            _nextTap = _sceneFrame + TapRetryFrames;
            _log.Info($"scripted minute: tap '{text}' in {_scene}");
            return true;
        }
        return false;
    }

    /// <summary>
    /// "hitch-report frames=… median_ms=… worst_play_ms=… worst_ratio=… worst_load_ms=… loads=… gen2=… paced_ratio=…"
    /// (paced: the same frames as shown at a 60 Hz pace), then the
    /// kinds of frame that used to be long (the finish, a scene's build, a scene's first frame) as median and worst,
    /// the collections of the minute, and the five slowest frames that built no scene, the three slowest builds,
    /// the finishes and the frames with a full collection, each with where the script was and what the frame did.
    /// </summary>
    public string Report()
    {
        var play = _frames.Where(f => !f.load).ToList();
        var loads = _frames.Where(f => f.load).ToList();
        double median = Percentile(play.Select(f => f.ms));
        var worst = play.OrderByDescending(f => f.ms).FirstOrDefault();
        var worstLoad = loads.OrderByDescending(f => f.ms).FirstOrDefault();
        string Kind(string name, IEnumerable<FrameRecord> frames)
        {
            var ms = frames.Select(f => f.ms).ToList();
            return ms.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" {name}_median_ms={Percentile(ms):0.00} {name}_worst_ms={ms.Max():0.00} {name}_count={ms.Count}");
        }
        string Described(IEnumerable<FrameRecord> frames) => string.Join("; ", frames.Select(f => f.described));
        var slowest = Described(play.OrderByDescending(f => f.ms).Take(5));
        var summary = FormattableString.Invariant(
            $"{ReportLine} frames={_frames.Count} median_ms={median:0.00} worst_play_ms={worst.ms:0.00} worst_ratio={worst.ms / median:0.00} worst_play=\"{worst.what}\" ") +
            FormattableString.Invariant($"worst_load_ms={worstLoad.ms:0.00} worst_load=\"{worstLoad.what}\" loads={loads.Count} gen2={GC.CollectionCount(2) - _gen2AtStart} seconds={_clock.Elapsed.TotalSeconds:0.0} ") +
            FormattableString.Invariant($"paced_ratio={Paced(worst.ms) / Paced(median):0.00}");
        var kinds = "hitch-kinds" + Kind("finish", play.Where(f => f.finish)) + Kind("load", loads) + Kind("first", play.Where(f => f.sceneFrame == 1)) +
            Kind("first_play_after_home", play.Where(f => f.sceneFrame == 1 && f.step == Step.Win && f.scene == SceneNames.IndoorPlay));
        var gc = FormattableString.Invariant(
            $"hitch-gc gen0={_frames.Sum(f => f.probe.gen0)} gen1={_frames.Sum(f => f.probe.gen1)} gen2={_frames.Sum(f => f.probe.gen2)} ") +
            FormattableString.Invariant($"paused_ms={_frames.Sum(f => f.probe.pauseMs):0.0} worst_pause_ms={(_frames.Count == 0 ? 0 : _frames.Max(f => f.probe.pauseMs)):0.0}");
        return summary + "\n" + kinds + "\n" + gc + "\nhitch-slowest " + slowest + "\nhitch-slowest-loads " + Described(loads.OrderByDescending(f => f.ms).Take(3)) +
            "\nhitch-finish " + Described(play.Where(f => f.finish)) + "\nhitch-gen2-frames " + Described(_gen2Frames);
    }

    /// <summary>
    /// How long a frame of this much work stays on screen when the game is paced at 60 Hz: work under a 60th is hidden
    /// by the wait, so only the excess shows as a hitch.
    /// </summary>
    private static double Paced(double workMs) => Math.Max(workMs, PacedFrameMs);
    private const double PacedFrameMs = 1000.0 / 60;

    private static double Percentile(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
