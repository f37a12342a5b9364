using Upright.Engine;

namespace Upright.Game;

/// <summary>Play-state holder of a play scene: sets the frame rate of play (the player's frame cap) and carries the finish flag.</summary>
public sealed class GamePlayControl : MonoBehaviour
{
    public bool IsWon;
    /// <summary>A won level played again from the level list: it pays nothing and leaves progress alone.</summary>
    public bool IsPractice;
    public static GamePlayControl? Instance;
    /// <summary>The loaded scene's GamePlayControl; throws naming it when there is none.</summary>
    public static GamePlayControl Require() => Instance ?? throw SceneObject.Missing(nameof(GamePlayControl));

    public const int PlayFrameRate = 60;

    protected override void Awake()
    {
        Instance = this;
        Application.targetFrameRate = PlayFrameRate; // the player's stored cap, when set, is applied by the platform's pacing
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
