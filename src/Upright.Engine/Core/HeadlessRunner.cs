namespace Upright.Engine;

/// <summary>
/// Runs a scene list without a window at a fixed frame time with scripted input; every game test and the
/// headless level runner use it. A strict runner turns an exception thrown by game code (which the host only logs)
/// into a failure of the step that ran it, so a test never passes over a broken component.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private readonly List<string> _thrown = new();

    public HeadlessRunner(IEnumerable<SceneDefinition> scenes, HostServices? services = null, float frameSeconds = 1f / 60f)
    {
        Services = services ?? new HostServices();
        FrameSeconds = frameSeconds;
        Strict = StrictByDefault;
        Host = new GameHost(Services, scenes);
        Host.ExceptionReported += Record;
    }

    /// <summary>
    /// Whether new runners start strict. Test projects switch it on once, as the process starts; the level runner
    /// tool and the benchmarks leave it off, so exceptions are logged and counted as in the game.
    /// </summary>
    public static bool StrictByDefault { get; set; }

    /// <summary>When on, an exception reported by the host fails the next runner step (start, frame, dispose).</summary>
    public bool Strict { get; set; }

    public GameHost Host { get; }
    public HostServices Services { get; }
    public float FrameSeconds { get; set; }
    public ScriptedInput Input => Services.Input as ScriptedInput ?? throw new InvalidOperationException("Input is not scripted.");
    public RecordingAudioBackend Audio => Services.Audio as RecordingAudioBackend ?? throw new InvalidOperationException("Audio is not recorded.");
    public SimulatedDevice Device => Services.Device as SimulatedDevice ?? throw new InvalidOperationException("Device is not simulated.");
    public MemoryLogSink Log => Services.LogSink as MemoryLogSink ?? throw new InvalidOperationException("Log is not in memory.");

    public HeadlessRunner Start(int sceneIndex = 0) { Host.LoadSceneNow(sceneIndex); ThrowIfFaulted(); return this; }
    public HeadlessRunner Start(string sceneName) { Host.LoadSceneNow(sceneName); ThrowIfFaulted(); return this; }

    public void Frame() => Step();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Fails with every exception reported since the last step, when strict.</summary>
    public void ThrowIfFaulted()
    {
        string message;
        lock (_thrown)
        {
            if (_thrown.Count == 0) return;
            message = $"Game code threw during the headless run ({_thrown.Count}):\n" + string.Join("\n", _thrown);
            _thrown.Clear();
        }
        if (Strict) throw new HeadlessRunException(message);
    }

    private void Step()
    {
        Host.RunFrame(FrameSeconds);
        ThrowIfFaulted();
    }

    private void Record(object source, Exception ex)
    {
        lock (_thrown) _thrown.Add($"in {source}: {ex}");
    }

    public void Dispose()
    {
        Host.Dispose();
        ThrowIfFaulted();
    }
}

/// <summary>Game code threw inside a strict headless run.</summary>
public sealed class HeadlessRunException : Exception
{
    public HeadlessRunException(string message) : base(message) { }
}
