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
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (WorldControl.Instance is { } world) Course = CourseFingerprint.Of(world.Rooms);
        if (Outdated)
            Debug.LogWarning($"Replay of {run.LevelKey} was recorded on course {run.Course}; this course is {Course}, so it may play out differently.");
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"replay: playing {run.LevelKey} ({run.Kicks.Count} kicks, {run.EndStep} steps)"));
    }

    protected override void Update()
    {
        int steps = Steps;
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
        if (!_ended && steps >= run.EndStep)
        {
            _ended = true;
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
