using System.Text.Json;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>The window and main loop: creates the backends, runs the scene list and paces frames.</summary>
public sealed class DesktopApp
{
    public const string Title = "Upright";
    public const string FirstFrameLine = "first frame drawn";
    public const string WindowSizeLine = "window size: ";
    public const string QuitLine = "quitting: ";
    public const string MutedLine = "sound muted (--mute): the audio device is not opened";
    /// <summary>The native library reports warnings and errors only; its informational chatter is not for players.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;
    /// <summary>Set to "0" to read input only in the present's poll, before the wait (for measuring what the early read saves).</summary>
    public const string EarlyInputVariable = "UPRIGHT_EARLY_INPUT";

    private readonly DesktopOptions _options;
    private readonly Func<IReadOnlyList<SceneDefinition>> _scenes;

    public DesktopApp(DesktopOptions options, IReadOnlyList<SceneDefinition> scenes) : this(options, () => scenes) { }

    /// <param name="scenes">Asked for once the window is open, so what it needs can be built meanwhile.</param>
    public DesktopApp(DesktopOptions options, Func<IReadOnlyList<SceneDefinition>> scenes)
    {
        _options = options;
        _scenes = scenes;
    }

    /// <summary>Where the start-up went, printed after the first frame (made here when the caller did not start one).</summary>
    public StartupSplit Startup { get; init; } = new();

    /// <summary>The shipped fonts' atlases being built on a worker; built here, after the window, when not given.</summary>
    public Task<(FontAtlas? bold, FontAtlas? regular)>? FontAtlases { get; init; }

    /// <summary>Called just before the window opens (after the store), to start work that can overlap the opening.</summary>
    public Action? WhileWindowOpens { get; init; }

    public int Run()
    {
        var startup = Startup;
        Upright.Game.RunRecord? replay = null;
        if (_options.ReplayFile != null)
        {
            // A file that is not a replay is refused before the window opens, with one line.
            var (record, problem) = Upright.Game.ReplayFileReader.Read(_options.ReplayFile);
            if (record == null)
            {
                Console.Error.WriteLine($"--replay {_options.ReplayFile}: not a replay: {problem}");
                return 2;
            }
            replay = record;
        }
        using var signals = new QuitSignals();
        var paths = DataPaths.Resolve(_options.DataDir);
        using var fileLog = FileLogSink.TryOpen(paths.LogFile, out var logError);
        ILogSink sink = fileLog == null ? new ConsoleLogSink() : new FanOutLogSink(new ConsoleLogSink(), fileLog);
        var log = new Logger(sink);
        if (fileLog == null) log.Warning($"log file {paths.LogFile} cannot be written ({logError}); logging to stderr only");

        SetTraceLogLevel(TraceLevel);
        startup.Mark("log");
        var prefs = SqlitePreferenceStore.Open(paths.PreferencesFile, sink);
        if (prefs is SqlitePreferenceStore file) file.EveryWriteToDisk = Environment.GetEnvironmentVariable(LightCommitsVariable) == "0";
        var smoothing = ChooseSmoothing(prefs);
        startup.Mark("store");
        // Opened hidden: its final size and place depend on the monitor, which is known only once the window exists.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (smoothing == AntiAliasingMode.Multisample) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        WhileWindowOpens?.Invoke();
        InitWindow(_options.Width, _options.Height, Title);
        if (!IsWindowReady())
        {
            log.Error("the window could not be opened (no usable OpenGL 3.3 display)");
            (prefs as IDisposable)?.Dispose();
            if (FontAtlases != null)
            {
                var (bold, regular) = FontAtlases.GetAwaiter().GetResult();
                bold?.Dispose();
                regular?.Dispose();
            }
            return 1;
        }
        startup.Mark("window");
        PlaceWindow(prefs, log);
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetTargetFPS(0);              // the loop paces frames itself, so frame work can be measured apart from waiting
        if (_options.Fullscreen) ToggleBorderlessWindowed();

        startup.Mark("place");
        var fonts = FontAtlases != null
            ? new FontLibrary(log, FontLibrary.ShippedFolder, FontAtlases.GetAwaiter().GetResult())
            : new FontLibrary(log, FontLibrary.ShippedFolder);
        startup.Mark("fonts");
        var audio = OpenAudio(log);
        startup.Mark("speakers"); // not "audio": the only line about sound a player sees is the game's own
        var device = new DesktopDevice(log, _options.Offline, ScreenshotFolder.Resolve(_options.DataDir), prefs);
        var input = new RaylibInput(_options.Clicks);
        var services = new HostServices
        {
            Prefs = prefs,
            Input = input,
            Audio = audio,
            Device = device,
            Texts = new EmbeddedTextResources(typeof(Upright.Game.GameScenes).Assembly),
            LogSink = sink,
            TextMeasurer = new RaylibTextMeasurer(fonts),
            StateDirectory = paths.StateDirectory,
            DataDirectory = paths.DataDirectory,
            ExportDirectory = DocumentsFolder.Resolve(_options.DataDir),
        };

        var stats = new FrameStats();
        var split = _options.ReportFrameTimes || _options.ScriptedMinute != null ? new FrameSplit() : null;
        var renderer = new FrameRenderer(log, fonts, device, split, smoothing) { KeepUi = _options.DumpUiPath != null };
        startup.Mark("renderer");
        var sceneList = _scenes();
        startup.Mark("content_wait");
        using (var host = new GameHost(services, sceneList) { Renderer = renderer, CollectBetweenScenes = Environment.GetEnvironmentVariable(SceneCollectVariable) != "0" })
        {
            UseAdServices(host, paths, log);
            // A win's replay files go to the disk on a worker, so the finish frame does not wait for it; the host's
            // closing waits for the last of them.
            Upright.Game.RunBook.For(host).Folder.WritesBehind = Environment.GetEnvironmentVariable(WritesBehindVariable) != "0";
            ConsentService.Use(host, new SimulatedConsentService(
                consentRequired: _options.Consent != "not-required", updateFails: _options.Consent == "fail", stateDirectory: paths.StateDirectory));
            host.LoadSceneNow(0);
            // The frame-rate readout is a developer's aid: players see it only when they ask for it.
            if (Upright.Game.AdsController.instance_ads is { } appHost) appHost.showFpsMeter = _options.ShowFps;
            if (_options.StartScene != null) host.LoadSceneNow(_options.StartScene);
            if (replay != null)
            {
                Upright.Game.RunBook.For(host).WatchNext = replay;
                host.LoadSceneNow(Upright.Game.RunRecord.SceneOf(replay.World));
            }
            string scene = host.ActiveScene.name;
            log.Info($"scene loaded: {scene}");
            startup.Mark("scene");
            double last = GetTime();
            int frames = 0;
            var size = (w: GetScreenWidth(), h: GetScreenHeight());
            bool screenshotTaken = false;
            var pause = new WindowPauseWatch();
            var moves = _options.ReportBottleMoves ? new BottleMoveReport() : null;
            bool earlyInput = Environment.GetEnvironmentVariable(EarlyInputVariable) != "0";
            var script = _options.ScriptedMinute != null ? new ScriptedMinute(ScriptedMinute.ReadClicks(_options.ScriptedMinute), log) : null;
            while (true)
            {
                pause.Check(host);
                double start = GetTime();
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                // A scripted run's clock moves one 60th a frame, as the recorded clicks were made at.
                double dt = script != null ? 1.0 / 60 : frames == 0 ? 1.0 / device.EffectiveFrameRate : start - last;
                last = start;
                bool lastFrame = _options.Frames is int n && frames + 1 >= n;
                if (lastFrame && _options.ScreenshotPath != null) { device.SaveScreenshot(_options.ScreenshotPath); screenshotTaken = true; }

                split?.Begin();
                // The window is read again after the wait, so a press made meanwhile moves this frame, not the next.
                if (earlyInput) PollInputEvents();
                int loadsBefore = host.SceneLoads;
                script?.BeforeFrame(host, input, GetScreenWidth(), GetScreenHeight());
                if (_options.FloorOnly) DrawFloor();
                else host.RunFrame((float)dt);
                // What the present's own poll saw is kept before the next poll starts afresh; a press in it needs no wait.
                bool pressWaiting = earlyInput && input.Latch();
                split?.End(FrameSplit.Update);
                split?.Commit();
                moves?.AfterPresent();
                frames++;
                if (frames == 1)
                {
                    startup.Mark("first_frame");
                    Console.Out.WriteLine(FirstFrameLine);
                    Console.Out.WriteLine(startup.Summary());
                    Console.Out.Flush();
                    if (Environment.GetEnvironmentVariable(SettleVariable) != "0") SettleStartupGarbage();
                }
                if (host.ActiveScene.name != scene)
                {
                    scene = host.ActiveScene.name;
                    log.Info($"scene loaded: {scene}");
                }
                int toggles = input.FullScreenPresses + (input.KeyDown(KeyCode.Return) && (input.KeyHeld(KeyCode.LeftAlt) || input.KeyHeld(KeyCode.RightAlt)) ? 1 : 0);
                if (toggles % 2 == 1) ToggleBorderlessWindowed(); // an even number of presses in one frame ends where it began
                if ((GetScreenWidth(), GetScreenHeight()) != size)
                {
                    // Tests and players resizing or toggling full screen can tell when the new size took hold.
                    size = (GetScreenWidth(), GetScreenHeight());
                    log.Info($"{WindowSizeLine}{size.w}x{size.h}");
                }
                stats.Add(GetTime() - start, renderer.LastDrawSeconds, renderer.LastMeshDraws,
                    GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, GC.CollectionCount(2));

                script?.AfterFrame(host, input, GetTime() - start, host.SceneLoads != loadsBefore, split);
                if (lastFrame || script is { Done: true }) break;
                if (QuitReason(device, signals) is { } reason)
                {
                    log.Info(QuitLine + reason);
                    if (_options.ScreenshotPath != null && !screenshotTaken)
                    {
                        device.SaveScreenshot(_options.ScreenshotPath);
                        host.RunFrame((float)(GetTime() - last));
                    }
                    break;
                }
                if (!pressWaiting) FrameWait.Until(start + 1.0 / device.EffectiveFrameRate, earlyInput ? input : null);
            }
            if (!IsWindowState(ConfigFlags.BorderlessWindowMode) && !IsWindowFullscreen())
            {
                var at = GetWindowPosition();
                WindowPlacement.Remember(prefs, GetScreenWidth(), GetScreenHeight(), (int)at.X, (int)at.Y);
            }
            if (_options.DumpUiPath != null) DumpUi(renderer.LastUi, _options.DumpUiPath, log, renderer.InkOf);
            if (_options.DumpViewPath != null) ViewReport.Write(renderer.LastView, GetScreenWidth(), GetScreenHeight(), _options.DumpViewPath, log);
            if (_options.ReportFrameTimes) Console.Out.WriteLine(stats.Summary());
            if (script != null) Console.Out.WriteLine(script.Report());
            if (split != null) Console.Out.WriteLine(split.Summary(stats.WarmupFrames));
            if (_options.ReportFrameTimes) Console.Out.WriteLine(renderer.LayerSummary);
        }
        renderer.Dispose();
        (audio as IDisposable)?.Dispose();
        (services.Prefs as IDisposable)?.Dispose();
        fonts.Dispose();
        CloseWindow();
        return 0; // game exceptions were logged; they never fail the process
    }

    /// <summary>Set to "0" to write a win's replay files in its frame (for measuring what writing them behind saves).</summary>
    public const string WritesBehindVariable = "UPRIGHT_WRITES_BEHIND";

    /// <summary>Set to "0" to make every preference write a commit that waits for the disk (for measuring what lighter commits save).</summary>
    public const string LightCommitsVariable = "UPRIGHT_LIGHT_COMMITS";

    /// <summary>Set to "0" to leave scene garbage to the collector's own timing (for measuring what collecting between scenes saves).</summary>
    public const string SceneCollectVariable = "UPRIGHT_SCENE_COLLECT";

    /// <summary>Set to "0" to leave the start-up's garbage to the collector's own timing (for measuring what settling it saves).</summary>
    public const string SettleVariable = "UPRIGHT_SETTLE_START";

    /// <summary>
    /// The start-up (the content, the first scene) leaves a heap the collector would get round to tidying with a full
    /// collection during the first minutes of play, a long frame in the middle of a run. Done here, after the first
    /// frame, it costs the second frame of the start-up instead.
    /// </summary>
    private static void SettleStartupGarbage() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>A frame of nothing: clear and present, the floor under every drawn frame at this size.</summary>
    private static void DrawFloor()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        EndDrawing();
    }

    /// <summary>
    /// The edge smoothing for the size the window will open at (as placed on an unbounded screen: the monitor is not
    /// known before the window exists), by the tool's variable, else the stored setting, else by that size.
    /// </summary>
    private AntiAliasingMode ChooseSmoothing(IPreferenceStore prefs)
    {
        var asked = _options.SizeGiven ? (_options.Width, _options.Height) : ((int, int)?)null;
        var p = WindowPlacement.Choose(asked, (_options.Width, _options.Height), (0, 0), prefs);
        var setting = Environment.GetEnvironmentVariable(AntiAliasing.Variable) ?? (prefs.HasKey(AntiAliasing.SettingKey) ? prefs.GetString(AntiAliasing.SettingKey) : null);
        return AntiAliasing.Choose(p.Width, p.Height, setting);
    }

    private void PlaceWindow(IPreferenceStore prefs, Logger log)
    {
        int monitor = GetCurrentMonitor();
        var asked = _options.SizeGiven ? (_options.Width, _options.Height) : ((int, int)?)null;
        var p = WindowPlacement.Choose(asked, (_options.Width, _options.Height), (GetMonitorWidth(monitor), GetMonitorHeight(monitor)), prefs);
        if (p.Shrunk) log.Info($"window made {p.Width}x{p.Height} to fit the screen");
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetWindowSize(p.Width, p.Height);
        if (p.X is int x && p.Y is int y) SetWindowPosition(x, y);
        else SetWindowPosition(Math.Max(0, (GetMonitorWidth(monitor) - p.Width) / 2), Math.Max(0, (GetMonitorHeight(monitor) - p.Height) / 2));
        var icon = LoadImage(Path.Combine(AppContext.BaseDirectory, "assets", "icon", "upright.png"));
        if (icon.Width > 0) { SetWindowIcon(icon); UnloadImage(icon); }
        else log.Warning("the window icon (assets/icon/upright.png) is missing; the desktop shows its default");
        ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private IAudioBackend OpenAudio(Logger log)
    {
        if (_options.Mute)
        {
            log.Info(MutedLine);
            return new SilentAudioBackend();
        }
        return (IAudioBackend?)RaylibAudioBackend.TryOpen(log) ?? new SilentAudioBackend();
    }

    private static string? QuitReason(DesktopDevice device, QuitSignals signals) =>
        WindowShouldClose() ? "the window was closed"
        : device.QuitRequested ? "the game asked to quit"
        : signals.Received is { } signal ? signal + " received"
        : null;

    /// <summary>The simulated ad networks with the data folder's and the command line's settings, and the remote document's source.</summary>
    private void UseAdServices(GameHost host, DataPaths paths, Logger log)
    {
        var ads = AdSettings.Load(paths.DataDirectory, log);
        if (_options.Ads != null) ads.ApplyPairs(_options.Ads, log);
        AdNetworks.Use(host, ads);
        if (_options.RemoteConfig != null)
            RemoteConfig.Use(host, new SimulatedRemoteConfig(new HttpDocumentSource(_options.RemoteConfig), log));
    }

    /// <summary>
    /// Writes the texts of a frame's UI with their screen rectangles, the box each sits in and, given the painter's
    /// measure, what its glyphs cover as drawn, for tests that look for a label or check that it fits.
    /// </summary>
    public static void DumpUi(IReadOnlyList<UiDrawCommand> commands, string path, Logger log, InkMeasure? ink = null)
    {
        var texts = commands.Where(c => c.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(c.Text))
            .Select(c =>
            {
                var drawn = ink?.Invoke(c) ?? default;
                return new UiTextRecord(c.Text!, c.Rect.X, c.Rect.Y, c.Rect.Z, c.Rect.W, c.FontSize,
                    new PixelRect(c.Box.X, c.Box.Y, c.Box.Z, c.Box.W), ink == null ? null : new PixelRect(drawn.X, drawn.Y, drawn.Z, drawn.W));
            }).ToList();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(texts, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"UI dump could not be written to {path}: {ex.Message}");
        }
    }
}

/// <summary>The rectangle a text command's glyphs cover as drawn.</summary>
public delegate System.Numerics.Vector4 InkMeasure(in UiDrawCommand text);

/// <summary>
/// One text of the UI and where it was laid out, in window pixels from the top-left; the box of the element it sits
/// in and the rectangle its glyphs cover as drawn.
/// </summary>
public sealed record UiTextRecord(string text, float x, float y, float width, float height, float fontSize,
    PixelRect? box = null, PixelRect? ink = null);
