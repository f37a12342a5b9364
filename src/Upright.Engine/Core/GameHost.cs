using System.Diagnostics;

namespace Upright.Engine;

/// <summary>
/// The running game: its scene list, live objects, clock, scheduler, systems and platform services, and the frame loop.
/// One host runs at a time; <see cref="Current"/> is what static game-facing helpers read. Everything a game changes
/// at run time (clock and time scale, physics settings, layer names, the text measurer, tweens, delayed calls,
/// routines) lives here and ends with the host.
/// </summary>
/// <remarks>
/// Threads. Main thread only: the frame loop and scene loads; live objects and their components (creating,
/// copying, activating, destroying, reading or writing their fields); delayed calls, routines and tweens; physics,
/// UI, input and audio sources; the preference store; the static helpers that read <see cref="Current"/>
/// (<c>Time</c>, <c>Physics</c>, <c>LayerMask</c>, <c>PlayerPrefs</c>, <c>Screen</c>, <c>Application</c>), since
/// <see cref="Current"/> is whichever host ran last.
/// May be built on worker threads, as long as one thread builds each: templates
/// (<see cref="GameObject.CreateTemplate"/> and the objects and components added under them), meshes, materials,
/// textures, sprites, audio clips and other content that no host has seen yet. Once handed to a host they belong to
/// the main thread. From any thread: <see cref="Log"/>, and flags that ad and analytics callbacks set for the
/// main loop to read.
/// </remarks>
public sealed class GameHost : IDisposable
{
    private readonly List<SceneDefinition> _scenes = new();
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    // One list per step, each in the order the behaviours were added; a behaviour is only on the lists of the steps its class has code for.
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<object> _systems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IBeforeFixedStepSystem> _beforeFixedSystems = new();
    private readonly List<IPreUpdateSystem> _preSystems = new();
    private readonly List<IPostUpdateSystem> _postSystems = new();
    private readonly Stopwatch _realClock = Stopwatch.StartNew();
    private object? _pendingScene;
    private double _fixedAccumulator;
    private bool _needsCompaction;
    private readonly ExceptionReporter _exceptions;

    public GameHost(HostServices services, IEnumerable<SceneDefinition> scenes)
    {
        Services = services;
        Log = new Logger(services.LogSink);
        _exceptions = new ExceptionReporter(Log);
        _scenes.AddRange(scenes);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Current = this;
    }

    public static GameHost? Current { get; private set; }

    public HostServices Services { get; }
    public Logger Log { get; }
    public Clock Clock { get; } = new();
    /// <summary>Gravity and ignored layer pairs of this game; <see cref="Physics"/> reads and writes them.</summary>
    public PhysicsSettings PhysicsSettings { get; } = new();
    /// <summary>Layer names of this game; <see cref="LayerMask"/> reads and writes them.</summary>
    public LayerNames Layers { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Whether the young generation is collected at every scene load, between the two scenes (the window game's choice).</summary>
    public bool CollectBetweenScenes { get; init; }
    public Scene ActiveScene { get; private set; } = new("", -1);
    /// <summary>Scenes loaded so far: tells one visit of a screen from the next visit of the same screen.</summary>
    public int SceneLoads => Volatile.Read(ref _sceneLoads);
    private int _sceneLoads;
    public int SceneCount => _scenes.Count;
    public bool PointerConsumedByUI { get; set; }
    public bool SubmitConsumedByUI { get; set; }
    /// <summary>True while a modal UI layer is up: the game then reads no keys, presses or wheel (see <see cref="Input"/>).</summary>
    public bool InputCapturedByUI { get; set; }
    /// <summary>Exceptions thrown by game code; logged and counted, never fatal to the loop.</summary>
    public int ExceptionCount => _exceptions.Count;
    /// <summary>Raised for every exception game code throws into the host (the strict test runner listens).</summary>
    public event Action<object, Exception>? ExceptionReported;
    public IReadOnlyList<GameObject> LiveObjects => _objects;
    public int PendingDelayedCalls => Scheduler.PendingCallCount;
    public int ActiveRoutines => Scheduler.ActiveRoutineCount;

    // ---------------- systems ----------------

    public T GetOrAddSystem<T>(Func<T> create) where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        var sys = create();
        _systems.Add(sys);
        if (sys is IFixedStepSystem f) _fixedSystems.Add(f);
        if (sys is IBeforeFixedStepSystem b) _beforeFixedSystems.Add(b);
        if (sys is IPreUpdateSystem p) _preSystems.Add(p);
        if (sys is IPostUpdateSystem q) _postSystems.Add(q);
        return sys;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---------------- registry ----------------

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        Lifecycle.Registered(go);
    }

    internal void Unregister(GameObject go) => _needsCompaction = true;

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        if (c is not Behaviour b || !b.participatesInUpdates) return;
        var steps = UpdateStepsOf.For(b.GetType());
        if ((steps & UpdateSteps.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if ((steps & UpdateSteps.Update) != 0) _updaters.Add(b);
        if ((steps & UpdateSteps.LateUpdate) != 0) _lateUpdaters.Add(b);
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var go in _objects)
            if (!go.isDestroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go.isDestroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }

    internal T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.isActiveAndEnabled)) list.Add(t);
        return list.ToArray();
    }

    internal void ReportException(object source, Exception ex)
    {
        _exceptions.Report(source, ex, Clock.frameCount);
        ExceptionReported?.Invoke(source, ex);
    }

    // ---------------- scenes ----------------

    public void RequestSceneLoad(string name)
    {
        if (_scenes.FindIndex(s => s.Name == name) < 0)
        {
            Log.Error($"Scene '{name}' is not in the build list; load ignored.");
            return;
        }
        _pendingScene = name;
    }

    public void RequestSceneLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            Log.Error($"Scene index {buildIndex} is not in the build list; load ignored.");
            return;
        }
        _pendingScene = buildIndex;
    }

    /// <summary>Loads the scene at once (start-up, tests); in play, loads happen at the end of the frame that asked.</summary>
    public void LoadSceneNow(string name) { RequestSceneLoad(name); ApplyPendingSceneLoad(); }
    public void LoadSceneNow(int buildIndex) { RequestSceneLoad(buildIndex); ApplyPendingSceneLoad(); }

    private void ApplyPendingSceneLoad()
    {
        if (_pendingScene == null) return;
        var target = _pendingScene;
        _pendingScene = null;
        int index = target is int i ? i : _scenes.FindIndex(s => s.Name == (string)target);
        var def = _scenes[index];
        Current = this;

        foreach (var s in _systems)
        {
            if (s is not ISceneUnloadSystem u) continue;
            try { u.SceneUnloading(); }
            catch (Exception ex) { ReportException(s, ex); }
        }

        foreach (var go in _objects.ToArray())
            if (!go.isDestroyed && go.transform.parent == null && !go.keepAcrossLoads)
                Lifecycle.DestroyNow(go);
        Compact();
        Lifecycle.ForgetDestroyed();
        foreach (var s in _systems)
            if (s is ISceneUnloadedSystem u) Guarded(u, 0, static (x, _) => x.SceneUnloaded());
        if (Renderer != null) Guarded(Renderer, 0, static (r, _) => r.SceneUnloaded());
        // The last scene is garbage now and the next one is not built: collected here, in the load's frame, a scene's
        // objects die young instead of being promoted by a collection in the middle of a level and ending as garbage
        // of the oldest generation, which only a full collection takes back.
        if (CollectBetweenScenes) GC.Collect(0, GCCollectionMode.Forced, blocking: true);

        ActiveScene = new Scene(def.Name, index);
        Interlocked.Increment(ref _sceneLoads);
        Lifecycle.BeginBatch();
        try { def.Build(this); }
        catch (Exception ex) { ReportException($"scene '{def.Name}'", ex); }
        finally { Lifecycle.EndBatch(); }
    }

    // ---------------- application pause ----------------

    /// <summary>True while the application is in the background (its window minimised or another one in front).</summary>
    public bool ApplicationPaused { get; private set; }
    /// <summary>True while game time stands still: the window is minimised, so nobody can see the level go on.</summary>
    public bool TimeStopped { get; private set; }

    /// <summary>
    /// The platform's word that the application went to the background or came back. Every live behaviour hears
    /// it through OnApplicationPause (once per change); while <paramref name="hidden"/>, frames pass no game time.
    /// </summary>
    public void SetApplicationPaused(bool paused, bool hidden = false)
    {
        Current = this;
        TimeStopped = paused && hidden;
        if (paused == ApplicationPaused) return;
        ApplicationPaused = paused;
        foreach (var c in _components.ToArray())
        {
            if (c is not MonoBehaviour b || b.isDestroyed || b.gameObject.isTemplate) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { ReportException(b, ex); }
        }
    }

    // ---------------- frame loop ----------------

    /// <summary>
    /// Frames of exactly one fixed step each that the next <see cref="RunFrame"/> runs first, undrawn: a scene can
    /// fast-forward (a replay seeking to a step) while every step keeps its own frame, as in play.
    /// </summary>
    public int PendingFastFrames { get; set; }

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        while (PendingFastFrames > 0)
        {
            PendingFastFrames--;
            RunOneFrame(Clock.FixedStep, draw: false);
        }
        RunOneFrame(realDeltaSeconds, draw: true);
    }

    private void RunOneFrame(float realDeltaSeconds, bool draw)
    {
        Current = this;
        AdvanceClock(realDeltaSeconds);
        BeginInput();
        RunFixedSteps();
        RunUpdates();
        Draw(draw);
        EndFrame();
    }

    private void AdvanceClock(float realDeltaSeconds)
    {
        var clock = Clock;
        clock.frameCount++;
        clock.realtimeSinceStartup = _realClock.Elapsed.TotalSeconds;
        clock.unscaledDeltaTime = realDeltaSeconds;
        clock.deltaTime = TimeStopped ? 0f : Math.Min(realDeltaSeconds, clock.maximumDeltaTime) * clock.timeScale;
        clock.time += clock.deltaTime;
    }

    private void BeginInput()
    {
        Services.Input.BeginFrame();
        PointerConsumedByUI = false;
        SubmitConsumedByUI = false;
        Lifecycle.RunPendingStarts();
    }

    /// <summary>As many fixed steps as the frame's time covers; what is left over carries to the next frame.</summary>
    private void RunFixedSteps()
    {
        var clock = Clock;
        _fixedAccumulator += clock.deltaTime;
        while (_fixedAccumulator >= Clock.FixedStep - 1e-7)
        {
            _fixedAccumulator -= Clock.FixedStep;
            clock.fixedTime += Clock.FixedStep;
            clock.inFixedStep = true;
            Lifecycle.RunPendingStarts();
            ForEachUpdatable(_fixedUpdaters, static b => b.FixedUpdate());
            Dispatch(_beforeFixedSystems, Clock.FixedStep, static (s, step) => s.BeforeFixedStep(step));
            Dispatch(_fixedSystems, Clock.FixedStep, static (s, step) => s.FixedStep(step));
            Scheduler.ResumeFixedStepRoutines();
            clock.inFixedStep = false;
        }
        clock.fixedStepFraction = (float)Math.Clamp(_fixedAccumulator / Clock.FixedStep, 0, 1);
    }

    private void RunUpdates()
    {
        Dispatch(_preSystems, 0, static (s, _) => s.PreUpdate());
        Lifecycle.RunPendingStarts();
        ForEachUpdatable(_updaters, static b => b.Update());
        Scheduler.ResumeFrameRoutines();
        Scheduler.RunDueCalls();
        Dispatch(_postSystems, Clock.deltaTime, static (s, dt) => s.PostUpdate(dt));
        ForEachUpdatable(_lateUpdaters, static b => b.LateUpdate());
        Services.Audio.Update();
    }

    private void Draw(bool draw)
    {
        if (Renderer != null && draw) Guarded(Renderer, this, static (r, host) => r.Render(host));
        Scheduler.ResumeEndOfFrameRoutines();
    }

    private void EndFrame()
    {
        Lifecycle.FlushDestroyed();
        ApplyPendingSceneLoad();
        if (_needsCompaction) Compact();
        // Writes the file could not take yet (a lock, a full disk) are tried again every frame.
        (Services.Prefs as SqlitePreferenceStore)?.RetryHeldWrites();
        _exceptions.EndFrame(Clock.frameCount);
    }

    /// <summary>Runs one step of every system in the list; one that throws is reported and the rest still run.</summary>
    private void Dispatch<T, TArg>(List<T> systems, TArg arg, Action<T, TArg> step) where T : notnull
    {
        foreach (var s in systems) Guarded(s, arg, step);
    }

    private void Guarded<T, TArg>(T source, TArg arg, Action<T, TArg> step) where T : notnull
    {
        try { step(source, arg); }
        catch (Exception ex) { ReportException(source, ex); }
    }

    private void ForEachUpdatable(List<Behaviour> list, Action<Behaviour> call)
    {
        int count = list.Count; // behaviours added during the pass wait for their Start
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.started || b.isDestroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try { call(b); }
            catch (Exception ex) { ReportException(b, ex); }
        }
    }

    private void Compact()
    {
        _objects.RemoveAll(static g => g.isDestroyed);
        _components.RemoveAll(static c => c.isDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.isDestroyed);
        _updaters.RemoveAll(static b => b.isDestroyed);
        _lateUpdaters.RemoveAll(static b => b.isDestroyed);
        _needsCompaction = false;
    }

    public void Dispose()
    {
        foreach (var go in _objects.ToArray())
            if (!go.isDestroyed && go.transform.parent == null) Lifecycle.DestroyNow(go);
        Compact();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        _systems.Clear();
        _exceptions.Flush();
        if (Current == this) Current = null;
    }
}
