using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Plays a recorded run back in the level scene: after the recorded step of each kick it taps for the player (the
/// same rule a tap follows: one more kick in the air, none after that), after each revive step it revives. Nothing
/// else touches the bottle, so a run on the same course comes out the same.
/// </summary>
public sealed class RunPlayback : MonoBehaviour
{
    public RunRecord run = null!;
    /// <summary>Watching in the game: nothing is won or lost (no finish screen, no coins, no fail screen); the run is only shown.</summary>
    public bool quiet;
    /// <summary>The step to start showing at: the steps before it run undrawn, one frame each, as the scene starts.</summary>
    public int seekTo;
    private int _holdAt = -1;
    private LevelStepClock _clock = null!;
    private int _nextKick, _nextRevive;

    public static RunPlayback? Instance { get; private set; }

    /// <summary>The course this scene laid out, and whether the run was recorded on it.</summary>
    public string Course { get; private set; } = "";
    public bool Outdated => run.Course != Course;
    public int Steps => _clock.Steps;
    public bool Done => Steps >= run.EndStep;
    /// <summary>Revives of the run still to come: a crash before the last one does not end the run.</summary>
    public int PendingRevives => run.Revives.Count - _nextRevive;

    /// <summary>Raised once when the playback has reached the run's last step.</summary>
    public event Action? Ended;
    private bool _ended;

    protected override void Awake()
    {
        Instance = this;
        _clock = new LevelStepClock();
        if (seekTo > 0 && GameHost.Current is { } host)
        {
            Time.timeScale = 1f;
            host.PendingFastFrames = seekTo;
            _holdAt = seekTo;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        // The speed belongs to the replay, not to whatever the host shows next.
        if (GameHost.Current is { } host && quiet) host.Clock.timeScale = 1f;
    }

    /// <summary>The playback speed while running (0.25, 1 or 2).</summary>
    public float Speed { get; private set; } = 1f;
    public bool Paused { get; private set; }

    public void Pause()
    {
        Paused = true;
        Time.timeScale = 0f;
    }

    public void Play(float speed)
    {
        Speed = speed;
        Paused = false;
        _holdAt = -1;
        Time.timeScale = speed;
    }

    /// <summary>One physics step on, then paused again.</summary>
    public void StepOnce()
    {
        if (GameHost.Current is not { } host) return;
        Paused = true;
        _holdAt = Steps + 1;
        Time.timeScale = 1f;
        host.PendingFastFrames = 1;
    }

    protected override void FixedUpdate()
    {
        // Watching decides nothing: with the run closed no crash or finish is booked, and the bottle moves the same.
        if (quiet && UI.instance != null) UI.instance.win_bool = false;
    }

    protected override void Start()
    {
        if (WorldControl.Instance is { } world) Course = CourseFingerprint.Of(world.Rooms);
        if (Outdated)
            Debug.LogWarning($"Replay of {run.LevelKey} was recorded on course {run.Course}; this course is {Course}, so it may play out differently.");
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"replay: playing {run.LevelKey} ({run.Kicks.Count} kicks, {run.EndStep} steps)"));
        StartCoroutine(AfterEveryStep());
    }

    /// <summary>
    /// A window frame may run several steps; a recorded kick belongs right after its own step, so the due kicks and
    /// revives are applied after every step (before the next one), not once a frame.
    /// </summary>
    private System.Collections.IEnumerator AfterEveryStep()
    {
        var wait = new WaitForFixedUpdate();
        while (true)
        {
            yield return wait;
            ApplyDue(Steps);
        }
    }

    private void ApplyDue(int steps)
    {
        while (_nextRevive < run.Revives.Count && run.Revives[_nextRevive] <= steps)
        {
            _nextRevive++;
            WorldControl.Instance?.ReviveLevel();
        }
        while (_nextKick < run.Kicks.Count && run.Kicks[_nextKick] <= steps)
        {
            _nextKick++;
            Tap(BottleControl.Instance);
        }
    }

    protected override void Update()
    {
        int steps = Steps;
        ApplyDue(steps);
        if (_holdAt >= 0 && steps >= _holdAt)
        {
            _holdAt = -1;
            Pause();
        }
        if (!_ended && steps >= run.EndStep)
        {
            _ended = true;
            if (quiet) Pause();
            Ended?.Invoke();
        }
    }

    /// <summary>What a player's tap does to the bottle (with the network up: the run was recorded playing).</summary>
    public static void Tap(BottleControl? bottle)
    {
        if (bottle == null) return;
        if (bottle.isInAir)
        {
            if (bottle.count != 0) return;
            bottle.Kick();
            bottle.count = 1;
        }
        else bottle.Kick();
    }
}
