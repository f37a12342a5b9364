using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Reads the room files shipped under content/rooms/&lt;world&gt;/ into block templates. A file that cannot be
/// read is logged and replaced by a plain stand-in block, so pool and level indices keep pointing at the same slots.
/// </summary>
public static class RoomLoader
{
    public const string Prefix = "content/rooms/";

    /// <summary>The room texts embedded in the game, by resource name.</summary>
    public static IReadOnlyDictionary<string, string> EmbeddedRoomTexts()
    {
        var asm = typeof(RoomLoader).Assembly;
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(Prefix, StringComparison.Ordinal) || !res.EndsWith(".json", StringComparison.Ordinal)) continue;
            using var s = asm.GetManifestResourceStream(res);
            if (s == null) continue;
            using var r = new StreamReader(s, System.Text.Encoding.UTF8);
            texts[res] = r.ReadToEnd();
        }
        return texts;
    }

    /// <summary>Parses one room file; returns null (and logs why) when it is not a usable room.</summary>
    public static RoomFile? Parse(string json, string source)
    {
        RoomFile? room;
        try { room = JsonSerializer.Deserialize(json, RoomJsonContext.Default.RoomFile); }
        catch (JsonException ex)
        {
            Debug.LogError($"Room file {source} is not valid JSON ({ex.Message}); using a stand-in block.");
            return null;
        }
        if (room == null || room.length <= 0f)
        {
            Debug.LogError($"Room file {source} has no length; using a stand-in block.");
            return null;
        }
        if (!RoomValidation.IsSane(room, source)) return null;
        if (room.spawn is not { Length: >= 2 })
        {
            Debug.LogWarning($"Room file {source} has no spawn point; spawning above its start.");
            room.spawn = new[] { 0.9f, 0.95f };
        }
        if (room.propsMissing)
        {
            Debug.LogWarning($"Room file {source} has no \"props\" list; the block stands empty.");
            room.props = Array.Empty<PropEntry>();
        }
        for (int i = 0; i < room.props.Length; i++)
            if (room.props[i] is { } prop) prop.acceptedBehaviours = BehaviourValidation.Check(prop, source, i, m => Debug.LogError(m));
        if (string.IsNullOrEmpty(room.name)) room.name = Path.GetFileNameWithoutExtension(source);
        return room;
    }

    /// <summary>Parses every room text (null where a file cannot be used), keyed like the texts.</summary>
    public static IReadOnlyDictionary<string, RoomFile?> ParseAll(IReadOnlyDictionary<string, string> texts) =>
        texts.ToDictionary(t => t.Key, t => Parse(t.Value, t.Key), StringComparer.Ordinal);

    /// <summary>
    /// Loads every block of one world ("indoor" or "outdoor") from its room texts; <paramref name="handMadeLevels"/>
    /// level files are expected, so a missing last one is logged instead of turning that level into a random one.
    /// </summary>
    public static WorldContent LoadWorld(string world, IReadOnlyDictionary<string, string> texts, PropKit kit, int handMadeLevels = 0) =>
        LoadWorld(world, ParseAll(texts.Where(t => t.Key.StartsWith(Prefix + world + "/", StringComparison.Ordinal))
            .ToDictionary(t => t.Key, t => t.Value)), kit, handMadeLevels);

    /// <summary>Loads every block of one world from already parsed room files.</summary>
    public static WorldContent LoadWorld(string world, IReadOnlyDictionary<string, RoomFile?> rooms, PropKit kit, int handMadeLevels = 0)
    {
        bool indoor = world == "indoor";
        var folder = Prefix + world + "/";
        RoomFile? Read(string file)
        {
            if (rooms.TryGetValue(folder + file, out var room)) return room; // a broken file was logged when parsed
            Debug.LogError($"Room file {folder}{file} is missing; using a stand-in block.");
            return null;
        }

        var content = new WorldContent();
        var emptyRoom = Read("empty.json") ?? StandIn(world, "empty");
        content.emptyRoomTemplate = Build(emptyRoom, kit, indoor);
        var finishRoom = Read("finish.json");
        if (finishRoom is { finish: not { Length: >= 2 } })
            Debug.LogError($"Room file {folder}finish.json has no finish position; using a stand-in finish block.");
        if (finishRoom is not { finish: { Length: >= 2 } }) finishRoom = StandIn(world, "finish", withFinish: true);
        content.finishRoomTemplate = Build(finishRoom, kit, indoor);
        content.finishTemplate = FinishMarker.Build(kit);
        content.titleTemplate = TitleSign.Build(kit, indoor);
        content.randomRooms.templates.AddRange(Numbered(rooms, folder, "pool_", world, kit, indoor, atLeast: 0));
        content.roomsTemplates.AddRange(Numbered(rooms, folder, "level_", world, kit, indoor, atLeast: handMadeLevels));
        return content;
    }

    private static IEnumerable<GameObject> Numbered(IReadOnlyDictionary<string, RoomFile?> rooms, string folder, string stem, string world, PropKit kit,
        bool indoor, int atLeast)
    {
        var byIndex = new SortedDictionary<int, string>();
        foreach (var name in rooms.Keys)
        {
            if (!name.StartsWith(folder + stem, StringComparison.Ordinal)) continue;
            var digits = name[(folder.Length + stem.Length)..^".json".Length];
            if (int.TryParse(digits, out int i) && i >= 0 && i < 1000) byIndex[i] = name;
        }
        int last = Math.Max(atLeast - 1, byIndex.Count == 0 ? -1 : byIndex.Keys.Max());
        for (int i = 0; i <= last; i++)
        {
            RoomFile? room = null;
            if (byIndex.TryGetValue(i, out var name)) room = rooms[name];
            else Debug.LogError($"Room file {folder}{stem}{i:00}.json is missing; using a stand-in block.");
            yield return Build(room ?? StandIn(world, $"{stem}{i:00}"), kit, indoor);
        }
    }

    /// <summary>A short block with one low platform to stand on, for slots whose file is missing or broken.</summary>
    public static RoomFile StandIn(string world, string name, bool withFinish = false) => new()
    {
        name = $"{world}_{name}_standin",
        world = world,
        length = 4f,
        canBeSpawnRoom = true,
        spawn = new[] { 0.9f, 0.95f },
        finish = withFinish ? new[] { 0.9f, 0.6f } : null,
        props = new[] { new PropEntry { kind = world == "indoor" ? "WoodBox" : "OutdoorCrate", x = 0.9f, w = 1.4f, h = 0.6f } },
    };

    /// <summary>Builds the template of one block: shell, props, then the markers <see cref="RoomDef"/> points at.</summary>
    public static GameObject Build(RoomFile room, PropKit kit, bool indoor)
    {
        var block = GameObject.CreateTemplate(room.name);
        RoomShell.Build(kit, block.transform, room, kit.Materials, indoor);
        var reach = new List<(float min, float max)>();
        foreach (var p in room.props)
            if (PropBuilders.Build(kit, block.transform, p, room.name) is { } prop) reach.Add(PropReach.Of(prop));
        RoomDressing.Dress(kit, block.transform, room, kit.Materials, indoor, reach);

        var def = block.AddComponent<RoomDef>();
        def.startPoint = Marker(block, "startPoint", Vector3.Zero).transform;
        def.endPoint = Marker(block, "endPoint", new Vector3(room.length, 0, 0)).transform;
        var spawn = Point(room.spawn!);
        def.spawnPoint = SpawnMarker(block, spawn);
        def.playerPos = Marker(block, "playerPos", room.player is { Length: >= 2 } pl ? Point(pl) : spawn).transform;
        def.playerPointPos = def.playerPos.localPosition;
        if (room.finish is { Length: >= 2 } fin) def.finishPos = Marker(block, "finishPos", Point(fin)).transform;
        if (room.savePoints is { Length: > 0 } saves)
            def.savePoints = saves.Where(s => s is { Length: >= 2 }).Select((s, i) => Marker(block, $"savePoint{i}", Point(s)).transform).ToArray();
        def.canBeSpawnRoom = room.canBeSpawnRoom;
        return block;
    }

    private static Vector3 Point(float[] p) => new(p[0], p[1], 0);

    private static GameObject Marker(GameObject block, string name, Vector3 local)
    {
        var go = new GameObject(name, block.transform);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>The spawn marker: an empty point, switched on by the builder; nothing of it shows in play.</summary>
    private static GameObject SpawnMarker(GameObject block, Vector3 at)
    {
        var go = Marker(block, "spawnPoint", at);
        go.SetActive(false);
        return go;
    }
}
