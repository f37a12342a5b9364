using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A see-through bottle that follows the recorded poses of the level's best run while the player plays it. It has
/// no body, no collider and no sound: it touches nothing and the player's run plays exactly as without it.
/// </summary>
public sealed class RunGhost : MonoBehaviour
{
    public const string SettingKey = "Ghost_On";
    public const float Alpha = 0.35f;
    /// <summary>Just behind the player's bottle, seen from the camera, so the two never fight over the same pixels.</summary>
    public const float Depth = 0.35f;

    public GhostPoses poses = null!;
    private LevelStepClock _clock = null!;

    /// <summary>The ghost setting, on unless the player turned it off.</summary>
    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(SettingKey, 1) != 0;
        set => PlayerPrefs.SetInt(SettingKey, value ? 1 : 0);
    }

    public static RunGhost? Instance { get; private set; }

    /// <summary>Builds the ghost of <paramref name="model"/> (the selected bottle's model) following <paramref name="poses"/>.</summary>
    public static RunGhost Create(GameObject model, GhostPoses poses)
    {
        var root = new GameObject("Ghost");
        var ghost = root.AddComponent<RunGhost>();
        ghost.poses = poses;
        var copy = Instantiate(model, root.transform);
        copy.transform.localPosition = new Vector3(0f, PlayScenes.BottleHeight / 2f - PlayScenes.BottleMassHeight, 0f);
        foreach (var renderer in copy.GetComponentsInChildren<MeshRenderer>(true))
        {
            renderer.castShadows = false;
            renderer.sharedMaterials = renderer.sharedMaterials.Select(See).ToArray();
        }
        // Whatever the model came with that is not drawing goes: the ghost acts on nothing.
        foreach (var part in copy.GetComponentsInChildren<Collider>(true)) Destroy(part);
        foreach (var part in copy.GetComponentsInChildren<Rigidbody>(true)) Destroy(part);
        foreach (var part in copy.GetComponentsInChildren<AudioSource>(true)) Destroy(part);
        return ghost;
    }

    private static Material See(Material m) => new(m) { color = m.color.WithAlpha(Alpha), renderQueue = 3000 };

    protected override void Awake()
    {
        Instance = this;
        _clock = new LevelStepClock();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void LateUpdate()
    {
        var fraction = GameHost.Current?.Clock.fixedStepFraction ?? 0f;
        var (x, y, angle) = poses.At(_clock.Steps, fraction);
        transform.position = new Vector3(x, y, Depth);
        transform.rotation = BottleControl.FlipRotation(angle);
    }
}
