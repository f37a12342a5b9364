/*
 * Turns the bottle's distance to the finish into a slider value and a stage picture. Start
 * measures the whole way on the course WorldControl laid in its Awake; Update then measures what
 * is left and passes it to UpdateDistance, which moves the slider only on a new closest approach.
 * When Start finds no usable course, DistanceRequired stays 0 and Update returns early.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The in-level distance meter: a slider that fills as the bottle travels from the first block's spawn point toward
/// the finish, a star and a bottle picture that change by stage, and the level labels.
/// </summary>
public sealed class InGame : MonoBehaviour
{
    public static InGame? instance;
    /// <summary>The loaded scene's InGame; throws naming it when there is none.</summary>
    public static InGame Require() => instance ?? throw SceneObject.Missing(nameof(InGame));
    public Transform? player;
    public Text? currentLevel;
    public Text? nextLevel;
    public Slider fillImage = null!;
    public float DistanceRequired;
    /// <summary>
    /// Fraction of the way still left: near 1 at the start, falling towards 0 at the finish.
    /// </summary>
    public float CurrentProgressNormalized;
    /// <summary>
    /// Smallest remaining fraction so far. Nothing in this class raises it again, so the meter
    /// holds its best mark after a step back or a revive.
    /// </summary>
    public float oldvalue = 1f;
    public Image? endStar;
    public Image? FillBottle;
    public Sprite[] stars = Array.Empty<Sprite>();
    public Sprite[] bottles = Array.Empty<Sprite>();

    public const int StageCount = 7;
    private static readonly double[] StageLimits = { 0.15, 0.3, 0.45, 0.6, 0.75, 0.9, 1.01 };

    private WorldControl? _world;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        _world = FindObjectOfType<WorldControl>();
        if (_world == null || _world.Rooms.Count < 2)
        {
            Debug.LogError("The distance meter found no built course; it stays still.");
            return;
        }
        player = _world.trackedObject?.transform;
        // The course ends with the run-out block, so the finish block is the one before it; index
        // 0 is the lead-in.
        var finishBlock = _world.Rooms[^2];
        var firstBlock = _world.Rooms[1];
        if (finishBlock.HasFinish && firstBlock.spawnPoint != null)
            DistanceRequired = finishBlock.FinishPointPosition.X - firstBlock.SpawnPointPosition.X;
        else Debug.LogError("The course lacks a finish position or a spawn point; the meter stays still.");
        CurrentProgressNormalized = 0f;
        var level = _world.currentLevel;
        if (currentLevel != null) currentLevel.text = level.ToString(CultureInfo.InvariantCulture);
        if (nextLevel != null) nextLevel.text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var world = WorldControl.Instance ?? _world;
        if (world == null || world.Rooms.Count < 2 || player == null || DistanceRequired <= 0f) return;
        // Looked up on each pass because a revive destroys the blocks and fills the list with new
        // ones.
        var r = world.Rooms[^2];
        if (!r.HasFinish) return;
        // Only X follows the bottle; Y and Z stay as the block set them, so the height of a jump
        // does not move the meter.
        r.playerPointPos.X = player.position.X;
        float d = Vector3.Distance(r.FinishPointPosition, r.playerPointPos);
        UpdateDistance(d);
    }

    public void UpdateDistance(float d)
    {
        // With 20 required and 5 left, r is 0.25, the slider shows 0.75 and Stage returns 5, since
        // 0.75 is not below the limit 0.75.
        float r = Math.Clamp(d / DistanceRequired, 0f, 1f);
        CurrentProgressNormalized = r;
        if (!(r < oldvalue)) return;
        fillImage.value = 1f - r;
        oldvalue = r;
        ShowStage(Stage(fillImage.value));
        var complete = UI.Require().levelComplete;
        if (complete != null && complete.activeSelf)
        {
            ShowStage(StageCount - 1);
            fillImage.value = 1f;
        }
    }

    /// <summary>Stage 0 to 6 of a slider value; compared in double precision, so a float 0.15 is already stage 1.</summary>
    public static int Stage(float value)
    {
        double v = value;
        for (int k = 0; k < StageLimits.Length; k++)
            if (v < StageLimits[k]) return k;
        return StageCount - 1;
    }

    private void ShowStage(int k)
    {
        if (endStar != null && k < stars.Length) endStar.sprite = stars[k];
        if (FillBottle != null && k < bottles.Length) FillBottle.sprite = bottles[k];
    }
}
