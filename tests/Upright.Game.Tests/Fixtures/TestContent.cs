/*
 * Builds a complete GameContent in code, so tests can run the game without asset files. Build
 * makes two worlds through World, then adds bottles, colours, materials, sounds and meter sprites.
 * World fills its room lists from TableBlock, which starts from a bare Block and puts tables and a
 * finish marker on it. The geometry hangs together through TableTop and Hop: table size, spawn
 * height, finish height and block length are derived from them, so changing either moves the whole
 * course.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Fixtures;

/// <summary>
/// A small content set: blocks of tables over a floor, laid out for the default kick (a hop covers 2.23 along X
/// at take-off height), a few bottles, named clips and meter sprites.
/// </summary>
public static class TestContent
{
    /// <summary>
    /// Tables are centred at half this height and are this tall, so they stand on the floor's top
    /// face at y = 0.
    /// </summary>
    public const float TableTop = 1.0f;
    /// <summary>
    /// Centre-to-centre table spacing. It has to match the distance the default kick covers; with
    /// tables 1.2 wide, a landing may be off by up to 0.6 along X before its centre is past the
    /// edge, and the gap between edges is 1.0328.
    /// </summary>
    public const float Hop = 2.2328f;

    public static GameContent Build(int handMadeLevels = 2, int poolSize = 4)
    {
        var c = new GameContent();
        c.indoor = World("In", handMadeLevels, poolSize);
        c.outdoor = World("Out", handMadeLevels, poolSize);
        // There are more bottles than types used here: indexes 0 to 26 get their own type, and 27
        // to 32 share type 26 through the Min.
        for (int i = 0; i < 33; i++) c.bottles.bottleList.Add(new BottleData { bottleTemplate = BottleModel(i), bottleType = (EBottleType)Math.Min(i, 26) });
        // One channel of each colour grows with i, so the five colour sets differ and a test can
        // tell which one was applied.
        c.levelColors.configColors = Enumerable.Range(0, 5).Select(i => new LevelColor
        {
            wallColor = new Color(i / 10f, 0.1f, 0.2f), floorColor = new Color(0.3f, i / 10f, 0.2f), pintusColor = new Color(0.5f, 0.5f, i / 10f),
        }).ToArray();
        c.Wall_mat = new Material("Wall", Color.white);
        c.Floor_mat = new Material("Floor", Color.white);
        c.pintus_mat = new Material("Pintus", Color.white);
        c.sounds = Sounds();
        var tex = new Texture2D(4, 4, "meter");
        c.meterStars = Enumerable.Range(0, 7).Select(i => new Sprite(tex, "star" + i)).ToArray();
        c.meterBottles = Enumerable.Range(0, 7).Select(i => new Sprite(tex, "bottle" + i)).ToArray();
        return c;
    }

    /// <summary>
    /// The prefix keeps template names apart between the worlds, as in InLevel0 and OutLevel0, so a
    /// test can tell by name which world a room came from.
    /// </summary>
    private static WorldContent World(string prefix, int handMade, int pool)
    {
        var w = new WorldContent();
        for (int i = 0; i < handMade; i++) w.roomsTemplates.Add(TableBlock($"{prefix}Level{i}", tables: 3, withFinish: true));
        // Even pool rooms have a finish marker and odd ones have none: with a pool of 4, rooms 0
        // and 2 have it, so both kinds are there to draw from.
        for (int i = 0; i < pool; i++) w.randomRooms.templates.Add(TableBlock($"{prefix}Pool{i}", tables: 2, withFinish: i % 2 == 0));
        // With no tables, this spawn uses the default height of 0.35, just above the bare floor.
        w.emptyRoomTemplate = Block($"{prefix}Empty", 2f, withSpawn: true);
        w.finishRoomTemplate = TableBlock($"{prefix}FinishRoom", tables: 2, withFinish: true);
        w.finishTemplate = FinishMarker();
        w.titleTemplate = Title();
        return w;
    }

    /// <summary>A block with a floor and markers only.</summary>
    public static GameObject Block(string name, float length, bool withSpawn, float spawnX = 1f, float spawnY = 0.35f, bool withFinish = false)
    {
        // Markers and floor are children of the root at local positions, so the block can be
        // placed anywhere and its layout moves with it.
        var root = GameObject.CreateTemplate(name);
        var def = root.AddComponent<RoomDef>();
        def.startPoint = Marker(root, "Start", Vector3.Zero).transform;
        def.endPoint = Marker(root, "End", new Vector3(length, 0, 0)).transform;
        def.playerPos = Marker(root, "PlayerPos", new Vector3(length / 2, 1f, 0)).transform;
        if (withSpawn)
        {
            // The spawn marker is switched off and handed over through def.spawnPoint. Without
            // withSpawn that field is left unset.
            var spawn = Marker(root, "Spawn", new Vector3(spawnX, spawnY, 0));
            spawn.SetActive(false);
            def.spawnPoint = spawn;
        }
        if (withFinish) def.finishPos = Marker(root, "FinishPos", new Vector3(length - 1f, TableTop + 0.35f, 0)).transform;
        var floor = new GameObject("Floor", root.transform);
        // Half the 0.5 thickness below zero puts the floor's top face at y = 0, level with the
        // start and end markers.
        floor.transform.localPosition = new Vector3(length / 2, -0.25f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(length, 0.5f, 4f);
        return root;
    }

    /// <summary>Tables a hop apart; the spawn stands on the first, the finish above the last.</summary>
    public static GameObject TableBlock(string name, int tables, bool withFinish)
    {
        float first = 1f;
        // One unit is left before the first table's centre and one after the last. Three tables
        // stand at 1, 3.2328 and 5.4656 in a block 6.4656 long. Blocks joined end to start put
        // neighbouring tables 2 units apart, so a full hop lands 0.2328 past the centre, still on
        // the table.
        float length = first + Hop * (tables - 1) + 1f;
        // The finish is not asked of Block here, because it is added below; asking for both would
        // leave two FinishPos markers under one root.
        var root = Block(name, length, withSpawn: true, spawnX: first, spawnY: TableTop + 0.31f);
        var def = root.GetComponent<RoomDef>()!;
        // Tags alternate by index, starting with WoodTable, so a course of two or more tables has
        // both surfaces.
        for (int i = 0; i < tables; i++) Table(root, "Table" + i, first + Hop * i, i % 2 == 0 ? "WoodTable" : "Sofa");
        if (withFinish) def.finishPos = Marker(root, "FinishPos", new Vector3(first + Hop * (tables - 1), TableTop + 0.35f, 0)).transform;
        return root;
    }

    public static GameObject Table(GameObject block, string name, float x, string tag)
    {
        var t = new GameObject(name, block.transform) { tag = tag };
        t.transform.localPosition = new Vector3(x, TableTop / 2, 0);
        t.AddComponent<BoxCollider>().size = new Vector3(1.2f, TableTop, 1.2f);
        return t;
    }

    private static GameObject Marker(GameObject root, string name, Vector3 at)
    {
        var m = new GameObject(name, root.transform);
        m.transform.localPosition = at;
        return m;
    }

    /// <summary>
    /// The box is a trigger, so the bottle passes through it instead of bouncing off.
    /// </summary>
    private static GameObject FinishMarker()
    {
        var f = GameObject.CreateTemplate("Finish");
        var box = f.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.2f, 1f, 2f);
        f.AddComponent<FinishTrigger>();
        return f;
    }

    private static GameObject Title()
    {
        var t = GameObject.CreateTemplate("Title");
        t.transform.localPosition = new Vector3(0, 2.5f, 1f);
        return t;
    }

    private static GameObject BottleModel(int i)
    {
        var b = GameObject.CreateTemplate("Bottle" + i);
        b.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Cylinder(0.15f, 0.6f, 8, "BottleMesh" + i);
        b.AddComponent<MeshRenderer>().sharedMaterial = new Material("BottleMat" + i, new Color(i / 33f, 0.5f, 0.5f));
        new GameObject("Cap", b.transform);
        return b;
    }

    private static SoundBank Sounds()
    {
        AudioClip Clip(string n) => new(n, new float[441]);
        var s = new SoundBank();
        // Reflection gives every public AudioClip field a clip named after the field, so a clip
        // added to SoundBank later is filled without a change here and a test can recognise it by
        // name. Array fields do not match the type check and are filled separately below.
        foreach (var f in typeof(SoundBank).GetFields())
            if (f.FieldType == typeof(AudioClip)) f.SetValue(s, Clip(f.Name));
        s.bottleHit_clip = Enumerable.Range(0, 8).Select(i => Clip("hit" + i)).ToArray();
        // Sized from SurfaceSoundTable.ClipCount so that the array keeps in step with the table.
        s.OtherSounds = Enumerable.Range(0, SurfaceSoundTable.ClipCount).Select(i => Clip("surface" + i)).ToArray();
        return s;
    }
}
