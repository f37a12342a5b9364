namespace Upright.Engine;

/// <summary>
/// Runs a scene list without a window at a fixed frame time with scripted input; every game test and the
/// headless level runner use it.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public HeadlessRunner(IEnumerable<SceneDefinition> scenes, HostServices? services = null, float frameSeconds = 1f / 60f)
    {
        Services = services ?? new HostServices();
        FrameSeconds = frameSeconds;
        Host = new GameHost(Services, scenes);
    }

    public GameHost Host { get; }
    public HostServices Services { get; }
    public float FrameSeconds { get; set; }
    public ScriptedInput Input => Services.Input as ScriptedInput ?? throw new InvalidOperationException("Input is not scripted.");
    public RecordingAudioBackend Audio => Services.Audio as RecordingAudioBackend ?? throw new InvalidOperationException("Audio is not recorded.");
    public SimulatedDevice Device => Services.Device as SimulatedDevice ?? throw new InvalidOperationException("Device is not simulated.");
    public MemoryLogSink Log => Services.LogSink as MemoryLogSink ?? throw new InvalidOperationException("Log is not in memory.");

    public HeadlessRunner Start(int sceneIndex = 0) { Host.LoadSceneNow(sceneIndex); return this; }
    public HeadlessRunner Start(string sceneName) { Host.LoadSceneNow(sceneName); return this; }

    public void Frame() => Host.RunFrame(FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame(FrameSeconds);
        }
        return condition();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameSeconds));

    public void Dispose() => Host.Dispose();
}
