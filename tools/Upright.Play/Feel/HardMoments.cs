using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// Tells whether a surface belongs to a prop its room file marks as the block's hard moment. A prop's root sits
/// right under its block, named after its kind, and the block builds its props in file order, so the root's rank
/// among same-named siblings is its rank among the file's props of that kind.
/// </summary>
public static class HardMoments
{
    private static readonly Lazy<Dictionary<string, RoomFile>> Rooms = new(() =>
    {
        var rooms = new Dictionary<string, RoomFile>(StringComparer.Ordinal);
        foreach (var (source, text) in RoomLoader.EmbeddedRoomTexts())
            if (RoomLoader.Parse(text, source) is { } room) rooms[room.name] = room;
        return rooms;
    });

    public static bool IsMarked(Transform? surface) => EntryOf(surface)?.hardMoment == true;

    /// <summary>The room file's entry of the prop a surface belongs to; null for the room's own shell, a
    /// decoration or anything outside a block.</summary>
    public static PropEntry? EntryOf(Transform? surface)
    {
        for (var at = surface; at?.parent != null; at = at.parent)
        {
            var block = at.parent;
            if (block.gameObject.GetComponent<RoomDef>() == null) continue;
            if (!Rooms.Value.TryGetValue(block.gameObject.name, out var room)) return null;
            int rank = 0;
            for (int i = 0; i < at.GetSiblingIndex(); i++)
                if (block.GetChild(i).gameObject.name == at.gameObject.name) rank++;
            return room.props.Where(p => p.kind == at.gameObject.name).ElementAtOrDefault(rank);
        }
        return null;
    }
}
