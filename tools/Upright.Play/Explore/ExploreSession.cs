using System.Numerics;
using System.Text;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Explore;

public enum FindingKind { Exception, Economy, StoredProgress, DeadEnd }

/// <summary>Something the explorer caught: its kind, what went wrong and at which action of the trail.</summary>
public sealed record Finding(FindingKind Kind, string What, int Step);

/// <summary>
/// One player's game, headless on the real scenes: a fresh in-memory profile, the ad matrix of the seed, a wall
/// clock that moves only by whole days, and the game restarted over the same profile when it asks to quit. Applies
/// one <see cref="ExploreAction"/> at a time and reports the first exception, broken economy rule or inconsistent
/// stored progress it sees.
/// </summary>
public sealed class ExploreSession : IDisposable
{
    public static readonly DateTime FirstMorning = new(2026, 3, 14, 10, 0, 0);
    /// <summary>Frames every action is followed by, so its effect can show.</summary>
    public const int SettleFrames = 4;

    private readonly AdMatrix _matrix;
    private readonly GameContent _content;
    private readonly InMemoryPreferenceStore _store = new();
    private readonly ManualWallClock _clock = new(FirstMorning);
    private readonly ITextResources _texts = new EmbeddedTextResources(typeof(GameContent).Assembly);
    private readonly AdSettings _ads;
    private HeadlessRunner _runner = null!;
    private FrameRemoteConfig _remote = null!;
    private SimulatedDevice _device = null!;
    private string? _thrown;
    private bool _online;

    public ExploreSession(int seed, AdMatrix matrix, GameContent content)
    {
        _matrix = matrix;
        _content = content;
        _ads = matrix.Settings(seed);
        _online = !matrix.StartOffline;
        Launch();
    }

    private readonly EconomyWatch _economy = new();
    private readonly PracticeWatch _practice = new();
    public long Frames { get; private set; }
    public int Launches { get; private set; }
    public GameHost Host => _runner.Host;

    private void Launch()
    {
        Launches++;
        _device = new SimulatedDevice { Reachability = _online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable };
        var services = new HostServices { Prefs = _store, Texts = _texts, Device = _device, LogSink = new QuietLog() };
        _runner = new HeadlessRunner(GameScenes.All(_content), services) { Strict = false };
        _runner.Host.ExceptionReported += (source, ex) => _thrown ??= $"{source}: {ex}";
        AdNetworks.Use(_runner.Host, _ads, stepMode: true);
        WallClock.Use(_runner.Host, _clock);
        ImageDownloads.Use(_runner.Host, new NoImages());
        ConsentService.Use(_runner.Host, new SimulatedConsentService(consentRequired: false));
        ReviewService.Use(_runner.Host, new SimulatedReviewService());
        _remote = RemoteConfig.Use(_runner.Host, new FrameRemoteConfig(_texts, _matrix.AdType, _matrix.Remote));
        _runner.Start(SceneNames.Home);
        EconomyLedger.For(_runner.Host); // its book opens from the store before anything can pay
        _economy.NewHost();
        _practice.NewHost();
        Frame();
    }

    private void Relaunch()
    {
        _runner.Dispose();
        Launch();
    }

    private void Frame()
    {
        _remote.Tick();
        _runner.Frame();
        Frames++;
        if (_thrown == null && BottleControl.Instance is { isDestroyed: false, body: { } body } && !Finite(body))
            _thrown = $"the bottle's body is not finite after frame {Frames}: position {body.position}, rotation {body.rotation}, velocity {body.velocity}, spin {body.angularVelocity}; the frame before: {_lastBottle}";
        if (BottleControl.Instance is { isDestroyed: false, body: { } b } bc)
            _lastBottle = $"position {b.position}, rotation {b.rotation}, velocity {b.velocity}, spin {b.angularVelocity}, in air {bc.isInAir}, jump {bc.jumpTimer}/{bc.jumpHalfTime}, speed {bc.speedKoeff}, GO {bc.GO}, frame {Host.Clock.frameCount}";
    }

    private string _lastBottle = "";

    private static bool Finite(Rigidbody b) =>
        float.IsFinite(b.position.X + b.position.Y + b.position.Z) && float.IsFinite(b.velocity.X + b.velocity.Y + b.velocity.Z)
        && float.IsFinite(b.angularVelocity.X + b.angularVelocity.Y + b.angularVelocity.Z)
        && float.IsFinite(b.rotation.X + b.rotation.Y + b.rotation.Z + b.rotation.W);

    private void RunFrames(int n)
    {
        for (int i = 0; i < n && _thrown == null; i++) Frame();
    }

    /// <summary>Plays one action and the frames after it; the first fault it caused, if any.</summary>
    public Finding? Apply(ExploreAction action, int step)
    {
        var input = _runner.Input;
        switch (action.Kind)
        {
            case ActionKind.Click:
                input.Tap(new Vector2(action.A, action.B));
                RunFrames(2);
                break;
            case ActionKind.Wheel:
                input.Scroll(action.A);
                RunFrames(1);
                break;
            case ActionKind.Wait:
                RunFrames(action.A);
                break;
            case ActionKind.Offline or ActionKind.Online:
                _online = action.Kind == ActionKind.Online;
                _device.Reachability = _online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                break;
            case ActionKind.NextDay:
                _clock.Advance(TimeSpan.FromHours(24));
                break;
            case ActionKind.PerfectRun:
                PerfectRun();
                break;
            case ActionKind.Relaunch:
                Relaunch();
                break;
            case ActionKind.Practice:
                Practice(action.A);
                break;
            case ActionKind.ShiftTab:
                input.PressKey(KeyCode.LeftShift);
                Press(KeyCode.Tab);
                input.ReleaseKey(KeyCode.LeftShift);
                break;
            default:
                Press(KeyOf(action.Kind));
                break;
        }
        RunFrames(SettleFrames);
        if (_device.QuitRequested && _thrown == null) Relaunch(); // the player starts the game again
        return Check(step);
    }

    private void Press(KeyCode key)
    {
        _runner.Input.PressKey(key);
        RunFrames(1);
        _runner.Input.ReleaseKey(key);
        RunFrames(1);
    }

    private static KeyCode KeyOf(ActionKind kind) => kind switch
    {
        ActionKind.Escape => KeyCode.Escape,
        ActionKind.Tab => KeyCode.Tab,
        ActionKind.Up or ActionKind.PadUp => KeyCode.UpArrow,
        ActionKind.Down or ActionKind.PadDown => KeyCode.DownArrow,
        ActionKind.Left => KeyCode.LeftArrow,
        ActionKind.Right => KeyCode.RightArrow,
        ActionKind.Enter => KeyCode.Return,
        ActionKind.Space => KeyCode.Space,
        ActionKind.PadA => KeyCode.GamepadA,
        ActionKind.PadB => KeyCode.GamepadB,
        ActionKind.PadTrigger => KeyCode.GamepadRightTrigger,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a key"),
    };

    /// <summary>A flawless run of the level on screen: the bottle goes straight into the finish (nothing else happens when no level is running).</summary>
    private void PerfectRun()
    {
        if (WorldControl.Instance == null || BottleControl.Instance is not { } bottle || GamePlayControl.Instance is not { IsWon: false }) return;
        if (UI.instance is not { win_bool: true } || Objects.FindObjectOfType<FinishTrigger>() is not { } finish) return;
        bottle.body.velocity = Vector3.Zero;
        bottle.body.position = finish.transform.position + new Vector3(0f, 0.5f, 0f);
        RunFrames(30);
    }

    /// <summary>
    /// On the home screen with a level won: opens the records card's level list on the page of the <paramref name="pick"/>th
    /// won level (counting indoors, then outdoors, round) and presses that row's Play, as a player would.
    /// </summary>
    private void Practice(int pick)
    {
        if (Host.ActiveScene.name != SceneNames.Home || Objects.FindObjectOfType<RecordsCard>(includeInactive: true) is not { } card) return;
        var book = RunBook.For(Host);
        var won = new[] { RunRecord.Indoor, RunRecord.Outdoor }
            .SelectMany(w => Enumerable.Range(0, LevelProgress.LevelsPerWorld).Where(l => book.Record(w, l).Wins > 0).Select(l => (w, l))).ToList();
        if (won.Count == 0) return;
        var (world, level) = won[pick % won.Count];
        int index = won.Where(x => x.w == world).ToList().IndexOf((world, level));
        card.OpenLevels(world);
        card.levels.Turn(index / LevelListView.PageSize);
        RunFrames(1);
        var r = card.levels.rows[index % LevelListView.PageSize].practice.gameObject.GetComponent<RectTransform>()?.screenRect ?? default;
        _runner.Input.Tap(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2));
        RunFrames(2);
    }

    private Finding? Check(int step)
    {
        if (_thrown != null) return new Finding(FindingKind.Exception, _thrown + "\n(" + Describe() + ")", step);
        if (_economy.Problem(_runner.Host) is { } broken) return new Finding(FindingKind.Economy, broken, step);
        if (_practice.Problem(_runner.Host, _store) is { } paid) return new Finding(FindingKind.Economy, paid, step);
        if (StoredProgressCheck.Problem(_store) is { } problem) return new Finding(FindingKind.StoredProgress, problem, step);
        return null;
    }

    // ---------------- what the player sees ----------------

    /// <summary>Centres of the buttons a press would reach right now (the top-most hit under each centre is that button).</summary>
    public List<Vector2> ClickTargets()
    {
        var targets = new List<Vector2>();
        var ui = UiSystem.For(_runner.Host);
        foreach (var b in Objects.FindObjectsOfType<Button>())
        {
            if (!b.interactable || !b.isActiveAndEnabled) continue;
            var r = b.gameObject.GetComponent<RectTransform>()?.screenRect ?? default;
            if (r.Z <= 0 || r.W <= 0) continue;
            var centre = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
            if (ButtonOf(ui.HitTest(centre)) == b) targets.Add(centre);
        }
        return targets;
    }

    private static Button? ButtonOf(Graphic? g)
    {
        for (var t = g?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { } b) return b;
        return null;
    }

    /// <summary>
    /// A summary of the screen: the scene, the reachable buttons, the texts shown, an ad card, and where the bottle
    /// stands. Two equal signatures mean the player sees the same screen.
    /// </summary>
    public string Signature()
    {
        var sb = new StringBuilder(Host.ActiveScene.name);
        var ads = AdNetworks.For(Host);
        sb.Append(ads.CardShowing ? (ads.CardFinished ? "|card:done" : "|card") : "");
        var ui = UiSystem.For(_runner.Host);
        foreach (var b in Objects.FindObjectsOfType<Button>())
        {
            if (!b.interactable || !b.isActiveAndEnabled) continue;
            var r = b.gameObject.GetComponent<RectTransform>()?.screenRect ?? default;
            if (ButtonOf(ui.HitTest(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2))) == b) sb.Append('|').Append(b.gameObject.name);
        }
        foreach (var t in Objects.FindObjectsOfType<Text>())
            if (t.isActiveAndEnabled && t.gameObject.name != "fpsMeter") sb.Append('|').Append(t.text);
        if (BottleControl.Instance is { } bottle && !bottle.isDestroyed)
        {
            var p = bottle.transform.position;
            sb.Append($"|bottle {MathF.Round(p.X * 4)},{MathF.Round(p.Y * 4)}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The run screens on show now, by name ("replay", "replay-card", "statistics", "achievements", "levels",
    /// "practice", "practice-won", "practice-failed"), so an exploration can say which of them it reached.
    /// </summary>
    public IEnumerable<string> RunScreens()
    {
        if (Objects.FindObjectOfType<RunWatchPanel>() is { isDestroyed: false } watch)
            yield return watch.endCard is { activeInHierarchy: true } ? "replay-card" : "replay";
        if (Objects.FindObjectOfType<RecordsCard>(includeInactive: true) is { layer.activeInHierarchy: true } card)
            yield return card.view.ToString().ToLowerInvariant();
        if (PracticeRun.Active && UI.instance is { } ui)
            yield return ui.levelComplete is { activeInHierarchy: true } ? "practice-won" : ui.levelFail is { activeInHierarchy: true } ? "practice-failed" : "practice";
    }

    /// <summary>What the host's clock and the ad networks are doing: the usual suspects when a screen stays put.</summary>
    public string Describe()
    {
        var ads = AdNetworks.For(Host);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"indoor level {_store.GetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel)}, outdoor level {_store.GetInt(PrefKeys.OuterPrefix + PrefKeys.currentlevel)}, bottle {_store.GetInt(PrefKeys.SelectedBottle)}, time scale {Host.Clock.timeScale:0.###}, {(ads.CardShowing ? (ads.CardFinished ? "an ad card waits to be closed" : "an ad card runs") : "no ad card")}, {(_online ? "online" : "offline")}")
            + (AdsController.instance_ads is { } host
                ? $", overlay {(host.Loader is { activeSelf: true } ? "up" : "down")}, scheduled: {string.Join(",", Scheduled(host))}, next level waits for an interstitial: {LevelComplete.instance?.Nextlevel}, play waits: {Home_Controller.instance_home?.IsPlay}"
                : "");
    }

    private static IEnumerable<string> Scheduled(AdsController host)
    {
        foreach (var name in new[] { nameof(AdsController.ShowInterstitial), nameof(AdsController.LoaderOff), nameof(AdsController.load_next_scene),
                     nameof(AdsController.Show_Skiplevel_RewardedAd), nameof(AdsController.Show_Revive_RewardedAd) })
            if (host.IsInvoking(name)) yield return name;
    }

    public void Dispose() => _runner.Dispose();

    private sealed class NoImages : IImageDownloader
    {
        public Task<ImageDownload> GetTextureAsync(string url) => Task.FromResult(new ImageDownload(null, "no downloads while exploring"));
    }

    /// <summary>The game's log is not needed while exploring; exceptions reach the session through the host.</summary>
    private sealed class QuietLog : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }
}
