using System.Globalization;
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play;

public enum RunState { Running, Crashed, Finished }

/// <summary>Where a run ended: its state, the frame, the bottle's pose and the coins the level paid.</summary>
public readonly record struct RunResult(RunState State, int Frame, float X, float Y, float Angle, int Coins = 0)
{
    public override string ToString()
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"result: {State.ToString().ToLowerInvariant()} frame={Frame} x={X:0.###} y={Y:0.###} angle={Angle:0.#}");
        return State == RunState.Finished ? line + string.Create(CultureInfo.InvariantCulture, $" coins={Coins}") : line;
    }
}

/// <summary>
/// Plays one level headless: frames are numbered from 1 after the play scene loaded, a click presses the pointer
/// below the top band in its frame. The run ends at the first crash, at the finish, or after the frame budget.
/// "Finished" is the game's own verdict: the finish trigger took the bottle in and booked the win.
/// </summary>
public sealed class LevelPlayer : IDisposable
{
    public static readonly Vector2 ClickPoint = new(270, 720);

    private readonly HeadlessRunner _runner;
    private readonly List<string> _events = new();
    private readonly Action<string>? _onEvent;
    private readonly BoxCollider? _finish;
    private bool _crashed, _finished;
    private readonly int _coinsBefore;

    public LevelPlayer(GameContent content, string scene, int level, IPreferenceStore? prefs = null, Action<string>? onEvent = null,
        ITextResources? texts = null, ILogSink? log = null, RunRecord? playback = null, string? dataDirectory = null, bool practice = false)
    {
        _onEvent = onEvent;
        var services = new HostServices
        {
            Prefs = prefs ?? new InMemoryPreferenceStore(),
            Texts = texts ?? new EmbeddedTextResources(typeof(GameContent).Assembly),
            LogSink = log ?? new MemoryLogSink(),
            DataDirectory = dataDirectory,
        };
        _runner = new HeadlessRunner(GameScenes.All(content), services);
        AdNetworks.Use(_runner.Host, AdSettings.Instant, stepMode: true); // ads never hold a replay up
        _runner.Start(SceneNames.Home);
        _runner.Frame();
        // A practice plays a won level without moving the world's progress to it.
        if (practice) RunBook.For(_runner.Host).PracticeNext = (RunRecord.WorldOf(scene), level);
        else services.Prefs.SetInt(PrefKeys.WorldPrefix(scene) + PrefKeys.currentlevel, level);
        RunBook.For(_runner.Host).WatchNext = playback;
        RunBook.For(_runner.Host).WatchWithRules = playback != null; // a runner check plays by the rules; a watch in the game only shows
        _runner.Host.LoadSceneNow(scene);
        _coinsBefore = services.Prefs.GetInt(PrefKeys.total_coin);
        _prefs = services.Prefs;
        Bottle = BottleControl.Require();
        Bottle.Kicked += () => Record("kick");
        Bottle.Landed += tag => Record(string.Create(CultureInfo.InvariantCulture, $"land {tag} x={Bottle.transform.position.X:0.##}"));
        Bottle.Crashed += () => { _crashed = true; Record("crash"); };
        WatchProps();
        _finish = FindFinish(WorldControl.Require());
        if (_finish == null) Record("warning: the course has no finish trigger");
    }

    private readonly IPreferenceStore _prefs;

    /// <summary>Frames a run may take on this course: a fixed margin plus about two seconds per hop of its length.</summary>
    public int FrameBudget
    {
        get
        {
            var rooms = WorldControl.Require().Rooms;
            float length = rooms.Count > 0 ? rooms[^1].EndPointPosition.X : 0f;
            return 600 + (int)MathF.Ceiling(length * FramesPerUnit);
        }
    }

    /// <summary>About two seconds of play for every hop of 2.2 units.</summary>
    public const float FramesPerUnit = 50f;

    public BottleControl Bottle { get; }
    public HeadlessRunner Runner => _runner;
    public int Frame { get; private set; }
    public IReadOnlyList<string> Events => _events;
    public RunState State => _finished ? RunState.Finished : _crashed ? RunState.Crashed : RunState.Running;
    public bool Over => State != RunState.Running;

    private void Record(string what)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{Frame} {what}");
        _events.Add(line);
        _onEvent?.Invoke(line);
    }

    /// <summary>Prints the prop events a player notices: launches, skateboard rides and tipping furniture.</summary>
    private void WatchProps()
    {
        string At(GameObject go) => string.Create(CultureInfo.InvariantCulture, $"{go.transform.position.X:0.##}");
        if (Bottle.GetComponent<mashroomJump>() is { } mushroom) mushroom.Launched += go => Record("launch mushroom x=" + At(go));
        if (Bottle.GetComponent<ToasterKick>() is { } toaster) toaster.Launched += go => Record("launch toaster x=" + At(go));
        foreach (var room in WorldControl.Require().Rooms)
        {
            foreach (var board in room.GetComponentsInChildren<SkateboardMover>(true)) board.Ridden += go => Record("ride skateboard x=" + At(go));
            foreach (var shelf in room.GetComponentsInChildren<BreakRightMover>(true)) shelf.Tipped += go => Record("tip shelf x=" + At(go));
            foreach (var chair in room.GetComponentsInChildren<FaillingChair>(true)) chair.Tipped += go => Record("tip chair x=" + At(go));
        }
    }

    /// <summary>
    /// Plays the clicks as Space presses with the pointer resting in the top band, where a click would never kick:
    /// the keyboard alone has to carry the run.
    /// </summary>
    public bool ClicksAsSpace { get; set; }
    private bool _spaceHeld;

    /// <summary>Runs one frame, clicking in it when asked.</summary>
    public void Step(bool click)
    {
        if (_spaceHeld) { _runner.Input.ReleaseKey(KeyCode.Space); _spaceHeld = false; }
        if (click && ClicksAsSpace)
        {
            _runner.Input.PointerPosition = new Vector2(ClickPoint.X, 10f);
            _runner.Input.PressKey(KeyCode.Space);
            _spaceHeld = true;
        }
        else if (click) _runner.Input.Tap(ClickPoint);
        Frame++;
        _runner.Frame();
        if (!_finished && !_crashed && GamePlayControl.Instance is { IsWon: true })
        {
            _finished = true;
            Record("finish");
        }
    }

    /// <summary>Plays the click frames until the run ends or the frame budget is spent.</summary>
    public RunResult Run(IEnumerable<int> clicks, int frames)
    {
        var pending = new HashSet<int>(clicks);
        while (Frame < frames && !Over) Step(pending.Contains(Frame + 1));
        return Result();
    }

    public RunResult Result()
    {
        var p = Bottle.transform.position;
        return new RunResult(State, Frame, p.X, p.Y, Bottle.NormBodyAngle(), CoinsPaid);
    }

    /// <summary>Coins added to the stored balance since the level started.</summary>
    public int CoinsPaid => _prefs.GetInt(PrefKeys.total_coin) - _coinsBefore;

    public bool StandsInFinish()
    {
        if (_finish == null || Bottle.isInAir) return false;
        var local = _finish.transform.InverseTransformPoint(Bottle.transform.position) - _finish.center;
        var half = _finish.size / 2f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The trigger volume of the finish marker placed on the course.</summary>
    public static BoxCollider? FindFinish(WorldControl world)
    {
        var name = world.finishTemplate?.name;
        foreach (var room in world.Rooms)
            foreach (var box in room.GetComponentsInChildren<BoxCollider>(true))
                if (box.isTrigger && box.GetComponentInParentNamed(name) != null) return box;
        return null;
    }

    public void Dispose() => _runner.Dispose();
}

internal static class TransformSearch
{
    /// <summary>The nearest object at or above this one with the given name.</summary>
    public static GameObject? GetComponentInParentNamed(this Component c, string? name)
    {
        if (name == null) return null;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.name == name) return t.gameObject;
        return null;
    }
}
