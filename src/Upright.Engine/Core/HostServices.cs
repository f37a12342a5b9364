namespace Upright.Engine;

/// <summary>The platform behind a host: everything the game reaches outside itself.</summary>
public sealed class HostServices
{
    public IPreferenceStore Prefs { get; init; } = new InMemoryPreferenceStore();
    public IInputBackend Input { get; init; } = new ScriptedInput();
    public IAudioBackend Audio { get; init; } = new RecordingAudioBackend();
    public IDevice Device { get; init; } = new SimulatedDevice();
    public ITextResources Texts { get; init; } = new DictionaryTextResources();
    public ILogSink LogSink { get; init; } = new MemoryLogSink();
    /// <summary>Measures text for layout; the desktop gives one backed by the real font.</summary>
    public ITextMeasurer TextMeasurer { get; init; } = new ApproximateTextMeasurer();
    /// <summary>Folder for the game's own state files (analytics, logs); null keeps them in memory only.</summary>
    public string? StateDirectory { get; init; }
    /// <summary>Folder for the player's own files (kept runs); null keeps them in memory only.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Folder the player's exports go to (their documents); null: exports are refused.</summary>
    public string? ExportDirectory { get; init; }
}

/// <summary>A system run by the host at the fixed step (physics).</summary>
public interface IFixedStepSystem
{
    /// <summary>Runs after every behaviour's FixedUpdate of this step.</summary>
    void FixedStep(float dt);
}

/// <summary>
/// A system run at every fixed step after the behaviours' FixedUpdate and before the step's systems (physics), so
/// what it moves is where the step's physics sees it (tweens on the fixed step).
/// </summary>
public interface IBeforeFixedStepSystem
{
    void BeforeFixedStep(float dt);
}

/// <summary>A system run once per frame before behaviours update (UI pointer handling).</summary>
public interface IPreUpdateSystem
{
    void PreUpdate();
}

/// <summary>A system run once per frame after routines and delayed calls (tweens, animators).</summary>
public interface IPostUpdateSystem
{
    void PostUpdate(float dt);
}

/// <summary>A system told when the scene is about to be replaced, before its objects are destroyed (tweens).</summary>
public interface ISceneUnloadSystem
{
    void SceneUnloading();
}

/// <summary>
/// A system that keeps scene objects from frame to frame: once the last scene's objects are destroyed (before the
/// next is built) it lets go of them, so a scene never outlives its load by a frame.
/// </summary>
public interface ISceneUnloadedSystem
{
    void SceneUnloaded();
}

/// <summary>Something that draws the frame (the window backend); called between LateUpdate and end-of-frame routines.</summary>
public interface IFrameRenderer
{
    void Render(GameHost host);

    /// <summary>
    /// The last scene's objects are gone and the next scene is not built yet: a renderer lets go of what it kept of
    /// them from its last frame, so nothing of a scene outlives it.
    /// </summary>
    void SceneUnloaded() { }
}
