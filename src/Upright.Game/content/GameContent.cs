using Upright.Engine;

namespace Upright.Game;

/// <summary>The authored pieces of one world: hand-made levels, the random pool and the fixed blocks.</summary>
public sealed class WorldContent
{
    public List<GameObject> roomsTemplates = new();
    public RandomRooms randomRooms = new();
    public GameObject emptyRoomTemplate = null!;
    public GameObject finishRoomTemplate = null!;
    public GameObject finishTemplate = null!;
    public GameObject titleTemplate = null!;
}

/// <summary>Every sound the game plays, by the names its scripts use.</summary>
public sealed class SoundBank
{
    public AudioClip bottle_jump = null!, bottellanding_clip = null!, tv_clip = null!, clock_clip = null!, vacuum_clip = null!,
        light_on_clip = null!, loudspeakers_clip = null!, skateboard_clip = null!, toasterpops_clip = null!, fan_clip = null!,
        woodshelf_clip = null!, booksfall_clip = null!, Win_clip = null!, Loos_clip = null!, Bottle_unlock_clip = null!,
        RewardCoin_clip = null!, Button_clip = null!, error_clip = null!, buyBottle_clip = null!;
    /// <summary>Landing sounds, one per bottle family (8).</summary>
    public AudioClip[] bottleHit_clip = Array.Empty<AudioClip>();
    /// <summary>Surface sounds by prop tag index (41).</summary>
    public AudioClip[] OtherSounds = Array.Empty<AudioClip>();
}

/// <summary>
/// Everything authored that ships with the game, built once per process (meshes, materials, templates, sounds,
/// sprites) and shared by every scene load.
/// </summary>
public sealed class GameContent
{
    public WorldContent indoor = new();
    public WorldContent outdoor = new();
    public BottlesSettings bottles = new();
    public LevelColorData levelColors = new();
    /// <summary>Shared indoor room materials recoloured per level.</summary>
    public Material Wall_mat = null!, Floor_mat = null!, pintus_mat = null!;
    public SoundBank sounds = new();
    /// <summary>Distance-meter pictures for the seven stages.</summary>
    public Sprite[] meterStars = Array.Empty<Sprite>();
    public Sprite[] meterBottles = Array.Empty<Sprite>();
    /// <summary>For each bottle index, the entry of <see cref="SoundBank.bottleHit_clip"/> that matches its material.</summary>
    public int[] bottleHitIndex = Array.Empty<int>();

    public WorldContent ForScene(string sceneName) => sceneName == SceneNames.OuterPlay ? outdoor : indoor;
}
