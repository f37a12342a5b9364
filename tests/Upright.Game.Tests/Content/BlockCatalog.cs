/*
 * Looks up room templates in the shared game content by world, kind and index, and lists those
 * same triples as theory cases that a test can pass back to Get.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

/// <summary>Names every block of the shipped content so tests can list them as cases.</summary>
public static class BlockCatalog
{
    public static GameContent Content => ContentLibrary.Shared;

    /// <summary>
    /// Any name other than "outdoor" gives the indoor world.
    /// </summary>
    public static WorldContent World(string world) => world == "outdoor" ? Content.outdoor : Content.indoor;

    /// <summary>
    /// The index matters just for "pool" and "level"; an unknown kind falls through to the empty
    /// room.
    /// </summary>
    public static GameObject Get(string world, string kind, int index) => kind switch
    {
        "pool" => World(world).randomRooms.templates[index],
        "level" => World(world).roomsTemplates[index],
        "finish" => World(world).finishRoomTemplate,
        _ => World(world).emptyRoomTemplate,
    };

    public static IEnumerable<object[]> All()
    {
        foreach (var w in new[] { "indoor", "outdoor" })
        {
            for (int i = 0; i < World(w).randomRooms.templates.Count; i++) yield return new object[] { w, "pool", i };
            for (int i = 0; i < World(w).roomsTemplates.Count; i++) yield return new object[] { w, "level", i };
            yield return new object[] { w, "finish", 0 };
            yield return new object[] { w, "empty", 0 };
        }
    }
}
