using Upright.Engine;

namespace Upright.Game;

/// <summary>The level-complete screen. Its singleton is set within the activation, before its start-up runs.</summary>
public sealed class LevelComplete : MonoBehaviour
{
    public static LevelComplete instance = null!;
    public WorldControl? worldControl;
    /// <summary>Child 0 marks where flying coins end; children 1 to 10 are the coin pictures.</summary>
    public GameObject? coinreward;
    public bool Nextlevel;

    protected override void Awake()
    {
        instance = this;
        worldControl = FindObjectOfType<WorldControl>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }
}
