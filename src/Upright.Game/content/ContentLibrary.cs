using System.Diagnostics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The game's authored content, built once per process on first use and shared by every scene load.
/// Sounds are synthesised on worker threads while the rooms and bottles are put together.
/// </summary>
public static class ContentLibrary
{
    private static readonly Lazy<GameContent> Instance = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameContent Shared => Instance.Value;

    /// <summary>Hand-made levels each world ships (content/rooms/&lt;world&gt;/level_00 to level_19).</summary>
    public const int HandMadeLevelsPerWorld = 20;

    /// <summary>How long the first build took, in milliseconds (0 until built).</summary>
    public static double BuildMilliseconds { get; private set; }

    /// <summary>Builds a fresh, independent copy of the content (tests and benchmarks; the game uses <see cref="Shared"/>).</summary>
    public static GameContent Build() => Build(RoomLoader.EmbeddedRoomTexts());

    /// <summary>Builds the content from the given room texts (by resource name) instead of the embedded ones.</summary>
    public static GameContent Build(IReadOnlyDictionary<string, string> roomTexts)
    {
        var clock = Stopwatch.StartNew();
        var sounds = Task.Run(GameSounds.Build);
        var sprites = Task.Run(() => (MeterSprites.Stars(), MeterSprites.Bottles()));
        var rooms = Task.Run(() => RoomLoader.ParseAll(roomTexts));

        var materials = new ContentMaterials();
        var kit = new PropKit(materials);
        var content = new GameContent
        {
            Wall_mat = materials.Wall,
            Floor_mat = materials.Floor,
            pintus_mat = materials.Trim,
            levelColors = LevelColorSets.Build(),
            bottles = BottleCatalogue.Build(kit),
            bottleHitIndex = BottleCatalogue.LandingFamilies(),
        };
        // The two worlds are separate template trees sharing only the locked mesh and material caches.
        var parsed = rooms.GetAwaiter().GetResult();
        var outdoor = Task.Run(() => RoomLoader.LoadWorld("outdoor", parsed, kit, HandMadeLevelsPerWorld));
        content.indoor = RoomLoader.LoadWorld("indoor", parsed, kit, HandMadeLevelsPerWorld);
        content.outdoor = outdoor.GetAwaiter().GetResult();
        content.sounds = sounds.GetAwaiter().GetResult();
        (content.meterStars, content.meterBottles) = sprites.GetAwaiter().GetResult();
        BuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        return content;
    }
}
