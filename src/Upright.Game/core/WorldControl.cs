using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Decides which level is played and lays its course out along +X: lead-in block, the level's blocks, the finish,
/// run-out block. Owns the level index the screens read, and rebuilds the same course on demand.
/// </summary>
public sealed class WorldControl : MonoBehaviour
{
    public enum SceneType { Regular = 0, Random = 1 }

    public List<GameObject> roomsTemplates = new();
    [SharedOnCopy] public RandomRooms randomRooms = new();
    public GameObject emptyRoomTemplate = null!;
    public GameObject finishRoomTemplate = null!;
    public GameObject finishTemplate = null!;
    public GameObject titleTemplate = null!;
    public GameObject trackedObject = null!;
    public List<RandomLevel> randomLevels = new();
    public Vector3 lastSpawnedPosition;
    public int currentLevel;
    public int jumpLevel;
    public bool jumpToLevel;
    public List<RoomDef> Rooms = new();
    public Vector3 LastCheckpoint;
    public GameObject? Title;
    public static WorldControl? Instance;
    /// <summary>The loaded scene's WorldControl; throws naming it when there is none.</summary>
    public static WorldControl Require() => Instance ?? throw SceneObject.Missing(nameof(WorldControl));
    public SceneType CurrentSceneType;
    public bool IsRevive;

    protected override void Awake()
    {
        var prefix = PrefKeys.WorldPrefix(SceneManager.GetActiveScene().name);
        currentLevel = LevelProgress.StartLevel(prefix, jumpToLevel, jumpLevel);
        Instance = this;
        Rooms = new List<RoomDef>();
        randomLevels = RandomLevelsData.Load();
        SetupScene();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void SetupScene()
    {
        if (currentLevel < roomsTemplates.Count)
        {
            CurrentSceneType = SceneType.Regular;
            SetupRegularScene();
        }
        else
        {
            CurrentSceneType = SceneType.Random;
            SetupRandomScene();
        }
    }

    /// <summary>
    /// A granted revive: finds the last safe point behind the crash on the current course, rebuilds the course so
    /// every prop starts over, and stands the bottle there.
    /// </summary>
    public void ReviveLevel()
    {
        IsRevive = true;
        var bottle = BottleControl.Require();
        float crashX = bottle.transform.position.X;
        if (Rooms.Count == 0)
        {
            Debug.LogError("Revive: the course has no blocks; the bottle stays where it is.");
            return;
        }
        var checkpoint = Checkpoints.Find(Rooms, crashX);
        bool hasSavePoints = Rooms[checkpoint.Block].savePoints is { Length: > 0 };
        Debug.Log(Checkpoints.Describe(checkpoint, Rooms.Count, crashX, hasSavePoints));
        LastCheckpoint = checkpoint.Position;
        RestartLevel();
        bottle.SpawnAtPosition(LastCheckpoint);
        Revived?.Invoke();
    }

    /// <summary>A revive has stood the bottle at its checkpoint on a rebuilt course (the run recorder hears it).</summary>
    public event Action? Revived;

    /// <summary>Rebuilds the current level from scratch at the same places (the revive uses it).</summary>
    public void RestartLevel()
    {
        if (CurrentSceneType == SceneType.Regular) SetupRegularScene();
        else SetupRandomScene();
    }

    private void SetupRegularScene()
    {
        ClearWorld();
        AddEmptyRoom();
        var room = CreateRoom(roomsTemplates[currentLevel]);
        if (room != null)
        {
            room.ShowSpawnPoint();
            AddRoomWithoutPool(room);
            AddFinish(room);
        }
        AddEmptyRoom();
        AddTitle(LastCheckpoint);
        if (room != null && room.spawnPoint != null) MoveTracked(room.SpawnPointPosition);
    }

    private void SetupRandomScene()
    {
        ClearWorld();
        AddEmptyRoom();
        var indexes = RandomLevelChoice.BlocksFor(randomLevels, currentLevel, randomRooms.templates.Count);
        RoomDef? last = null;
        foreach (int index in indexes)
        {
            if (index < 0 || index >= randomRooms.templates.Count)
            {
                Debug.LogError($"Random level {currentLevel} names room {index}, but the pool holds {randomRooms.templates.Count}; block skipped.");
                continue;
            }
            var room = CreateRoom(randomRooms.templates[index]);
            if (room == null) continue;
            AddRoomWithoutPool(room);
            last = room;
        }
        // The finish goes on the last block that was built. With none, the finish block follows the lead-in and the
        // bottle starts on the lead-in: starting on the finish block would end the level before the first tap.
        if (last != null) AddFinish(last);
        else AddFinishRoom();
        AddEmptyRoom();
        if (Rooms.Count == 0) return;

        Vector3 spawn;
        if (IsRevive) spawn = LastCheckpoint;
        else
        {
            var first = last != null && Rooms.Count > 1 ? Rooms[1] : Rooms[0];
            spawn = first.spawnPoint != null ? first.SpawnPointPosition : first.transform.position;
            LastCheckpoint = spawn;
        }
        AddTitle(spawn);
        MoveTracked(LastCheckpoint);
    }

    private static RoomDef? CreateRoom(GameObject template)
    {
        var copy = Instantiate(template);
        var room = copy.GetComponent<RoomDef>();
        if (room == null)
        {
            Debug.LogError($"Room block '{template.name}' has no RoomDef; it is left out of the course.");
            Destroy(copy);
        }
        return room;
    }

    private void MoveTracked(Vector3 position)
    {
        if (trackedObject != null) trackedObject.transform.position = position;
    }

    /// <summary>Places a freshly created block at the end of the course.</summary>
    public void AddRoomWithoutPool(RoomDef room)
    {
        room.PlaceOnPosition(lastSpawnedPosition);
        lastSpawnedPosition = room.EndPointPosition;
        if (Rooms.Count >= 2) room.ShowSpawnPoint();
        Rooms.Add(room);
    }

    public void AddEmptyRoom()
    {
        var room = CreateRoom(emptyRoomTemplate);
        if (room != null) AddRoomWithoutPool(room);
    }

    public void AddFinish(RoomDef block)
    {
        if (!block.HasFinish)
        {
            AddFinishRoom();
            return;
        }
        var finish = Instantiate(finishTemplate);
        finish.transform.SetParent(block.transform, true);
        finish.transform.position = block.finishPos!.position;
        if (finish.GetComponent<FinishTrigger>() is { } trigger) trigger.worldControl = this;
    }

    private void AddFinishRoom()
    {
        var room = CreateRoom(finishRoomTemplate);
        if (room == null) return;
        if (room.HasFinish) AddFinish(room);
        else Debug.LogError($"The finish block '{finishRoomTemplate.name}' has no finish position; the level has no finish marker.");
        AddRoomWithoutPool(room);
    }

    public void ClearWorld()
    {
        foreach (var room in Rooms)
            if (room != null && !room.isDestroyed) Destroy(room.gameObject);
        Rooms.Clear();
        lastSpawnedPosition = Vector3.Zero;
    }

    public void AddTitle(Vector3 p)
    {
        if (titleTemplate == null) return;
        Title ??= Instantiate(titleTemplate);
        var t = Title.transform.position;
        Title.transform.position = new Vector3(p.X - 0.25f, t.Y, t.Z);
    }
}
