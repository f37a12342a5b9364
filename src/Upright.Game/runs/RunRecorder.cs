using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Records the run of the level being played: the step of every kick and revive, the landings (logged, for
/// comparing a run with its replay) and how it ended. A win or a crash hands the run to the <see cref="RunBook"/>.
/// </summary>
public sealed class RunRecorder : MonoBehaviour
{
    /// <summary>Off while a recorded run is played back: its log lines are written, nothing is booked.</summary>
    public bool books = true;
    private LevelStepClock _clock = null!;
    private readonly List<int> _kicks = new();
    private readonly List<int> _revives = new();
    private BottleControl? _bottle;
    private WorldControl? _world;
    private bool _won;
    private string _worldName = RunRecord.Indoor;
    private int _level;
    private int _bottleIndex;
    private Text? _strip;
    private readonly GhostPoses _poses = new();

    /// <summary>The course's fingerprint, taken before the first step.</summary>
    public string Course { get; private set; } = new('0', CourseFingerprint.Length);
    public IReadOnlyList<int> Kicks => _kicks;
    public int Steps => _clock.Steps;
    /// <summary>The run as it last ended (a crash, later a win after a revive); null while it goes on.</summary>
    public RunRecord? Ended { get; private set; }

    public static RunRecorder? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        _clock = new LevelStepClock();
    }

    protected override void Start()
    {
        _bottle = BottleControl.Instance;
        _world = WorldControl.Instance;
        _worldName = RunRecord.WorldOf(SceneManager.GetActiveScene().name);
        _level = _world?.currentLevel ?? 0;
        _bottleIndex = PlayerPrefs.GetInt(PrefKeys.SelectedBottle);
        if (_world != null)
        {
            Course = CourseFingerprint.Of(_world.Rooms);
            _world.Revived += OnRevived;
        }
        if (_bottle != null)
        {
            _bottle.PlayerKicked += OnKicked;
            _bottle.Landed += OnLanded;
            _bottle.Crashed += OnCrashed;
        }
        if (books)
        {
            var book = RunBook.Current;
            book.Started(_worldName, _level);
            if (UI.instance != null) _strip = RunResultStrip.AddTo(UI.instance);
            if (RunGhost.Enabled && _bottle != null && book.GhostFor(_worldName, _level, Course) is { } poses && GhostModel(_bottle) is { } model)
                RunGhost.Create(model, poses);
        }
        if (_bottle != null) StartCoroutine(PosesAfterEveryStep());
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"run: started {RunRecord.KeyOf(_worldName, _level)} course {Course}"));
    }

    // The finish trigger decides inside a physics step. Seen at the next step, the win was that step's previous one;
    // seen after the frame's steps, it was the last of them. Either way the win is booked in the frame it happened.
    protected override void FixedUpdate() => CheckWin(Steps - 1);

    protected override void Update() => CheckWin(Steps);

    private void CheckWin(int finishStep)
    {
        if (_won || GamePlayControl.Instance is not { IsWon: true }) return;
        _won = true;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"run: finish step={finishStep}"));
        var run = Snapshot(RunOutcome.Finished) with { EndStep = finishStep };
        Ended = run;
        if (books)
        {
            var book = RunBook.Current;
            bool best = book.Won(run, _poses);
            Count(p => PlayerStats.Won(p, run));
            RunResultStrip.ShowWin(_strip, best, book.Record(_worldName, _level));
        }
        Debug.Log("run: ended " + OneLine(run));
    }

    /// <summary>Where the bottle is after every step, for a ghost of this run should it become the best.</summary>
    private System.Collections.IEnumerator PosesAfterEveryStep()
    {
        var wait = new WaitForFixedUpdate();
        while (!_won && _poses.Count < GhostPoses.MaxSteps)
        {
            yield return wait;
            var p = _bottle!.body.position;
            while (_poses.Count < Steps) _poses.Add(p.X, p.Y, _bottle.NormBodyAngle());
        }
    }

    private int _stepsCounted;

    /// <summary>Books a change of the statistics, the play time since the last one, and any achievement they earn.</summary>
    private void Count(Action<IPreferenceStore> change)
    {
        var prefs = GameHost.Current!.Services.Prefs;
        // One commit for the change, the play time and the achievements: each write on its own would be a
        // transaction of its own. Counts change with every kick, so their commit does not wait for the disk in the
        // kick's frame (a kill keeps them, a power cut may take back the last few); inside a win's batch they go to
        // the disk with the win.
        using var batch = prefs.BeginBatch(BatchFlush.ToSystem);
        change(prefs);
        int steps = Steps;
        if (steps > _stepsCounted) PlayerStats.Add(prefs, PlayerStats.Steps, steps - _stepsCounted);
        _stepsCounted = steps;
        int bottles = _bottle?.bottlesSettings.bottleList.Count ?? 1;
        AchievementToast.Show(Achievements.Award(prefs, PlayerStats.Read(prefs, bottles)));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        // The time of a level left half way counts too.
        if (books && GameHost.Current is { } host && Steps > _stepsCounted)
        {
            using var batch = host.Services.Prefs.BeginBatch(BatchFlush.ToSystem);
            PlayerStats.Add(host.Services.Prefs, PlayerStats.Steps, Steps - _stepsCounted);
        }
    }

    private static GameObject? GhostModel(BottleControl bottle)
    {
        var list = bottle.bottlesSettings.bottleList;
        int index = PlayerPrefs.GetInt(PrefKeys.SelectedBottle);
        if (index < 0 || index >= list.Count || list[index].bottleTemplate == null) index = 0;
        return list.Count > 0 ? list[index].bottleTemplate : null;
    }

    private void OnKicked()
    {
        _kicks.Add(Steps);
        if (books) Count(p => PlayerStats.Kicked(p, _bottle!.jumps >= 2));
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"run: kick step={Steps}"));
    }

    private void OnLanded(string tag) => Debug.Log(string.Create(CultureInfo.InvariantCulture,
        $"run: land {tag} x={_bottle!.transform.position.X:0.##} step={Steps}"));

    private void OnCrashed()
    {
        if (_won) return;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"run: crash step={Steps}"));
        var run = Snapshot(RunOutcome.Crashed);
        Ended = run;
        if (books)
        {
            RunBook.Current.Crashed(run);
            Count(PlayerStats.Crashed);
        }
        Debug.Log("run: ended " + OneLine(run));
    }

    private void OnRevived()
    {
        Ended = null;
        if (books) Count(p => PlayerStats.Add(p, PlayerStats.Revives));
        _revives.Add(Steps);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"run: revive step={Steps}"));
    }

    public RunRecord Snapshot(RunOutcome outcome) =>
        new(_worldName, _level, Course, _bottleIndex, _kicks.ToArray(), _revives.ToArray(), Steps, outcome);

    /// <summary>"crashed indoor-000 kicks=12,80 revives= steps=140": the run on one log line.</summary>
    public static string OneLine(RunRecord run) => string.Create(CultureInfo.InvariantCulture,
        $"{run.Outcome.ToString().ToLowerInvariant()} {run.LevelKey} kicks={string.Join(",", run.Kicks)} revives={string.Join(",", run.Revives)} steps={run.EndStep}");
}
