using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Describes one room block: where it joins its neighbours, where the bottle spawns, where the finish goes,
/// the meter's reference spot and the revive points. Blocks are never rotated or scaled, so marker local
/// positions are offsets from the block.
/// </summary>
public sealed class RoomDef : MonoBehaviour
{
    public Transform startPoint = null!;
    public Transform endPoint = null!;
    public GameObject? spawnPoint;
    public Transform? finishPos;
    public Transform playerPos = null!;
    public Transform[]? savePoints;
    public bool canBeSpawnRoom = true;
    public Vector3 playerPointPos;

    protected override void Awake()
    {
        if (playerPos != null) playerPointPos = playerPos.localPosition;
    }

    public Vector3 StartPointLocalPosition => startPoint.localPosition;
    public Vector3 EndPointLocalPosition => endPoint.localPosition;
    public Vector3 EndPointPosition => transform.position + EndPointLocalPosition;
    public bool HasFinish => finishPos != null;
    public Vector3 FinishPointPosition => transform.position + finishPos!.localPosition;
    public Vector3 SpawnPointPosition => spawnPoint!.transform.position;

    /// <summary>Moves the block so that its start point lies at <paramref name="p"/>.</summary>
    public void PlaceOnPosition(Vector3 p) => transform.position = p - StartPointLocalPosition;

    public void ShowSpawnPoint()
    {
        if (spawnPoint != null) spawnPoint.SetActive(true);
    }

    /// <summary>Kept for symmetry with <see cref="ShowSpawnPoint"/>; blocks keep their marker as authored.</summary>
    public void HideSpawnPoint() { }
}
