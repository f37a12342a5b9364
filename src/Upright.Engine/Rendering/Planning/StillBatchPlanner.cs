// A "still batch" is the opaque draws of one surface that have not moved for a few frames, merged into a few big meshes: a call per chunk, not per object.
using System.Numerics;

namespace Upright.Engine;

/// <summary>The surface settings a merged draw shares; everything but the colour, which travels per vertex.</summary>
public readonly record struct SurfaceKey(Texture2D? Texture, Vector2 Offset, Vector2 Scale, int Queue, Color Emission, bool Unlit, float Shininess)
{
    public static SurfaceKey Of(Material m) =>
        new(m.mainTexture, m.mainTextureOffset, m.mainTextureScale, m.renderQueue, m.emission, m.unlit, m.shininess);

    /// <summary>What draws must share to merge: glow travels per vertex, so it does not split batches.</summary>
    public SurfaceKey ForBatch => this with { Emission = Color.black };
}

/// <summary>Opaque draws of one surface (glow aside), merged into world-space geometry and drawn with one call per chunk.</summary>
public sealed class StillBatch
{
    public StillBatch(SurfaceKey surface) => Surface = surface;
    public SurfaceKey Surface { get; }
    public List<DrawItem> Items { get; } = new();
    /// <summary>World-space box around all the batch's draws.</summary>
    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);
    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);
    /// <summary>Whether every draw's colour is fully opaque (the texture aside, which the batch shares).</summary>
    public bool ColoursSolid { get; private set; } = true;

    public void Add(in DrawItem item)
    {
        Items.Add(item);
        ColoursSolid &= Color.ToByte(item.Material.color.a) == 255;
        BoundsMin = Vector3.Min(BoundsMin, item.BoundsMin);
        BoundsMax = Vector3.Max(BoundsMax, item.BoundsMax);
    }
}

/// <summary>
/// Picks the opaque draws that have kept still long enough to be merged. Software GL pays a large fixed cost per draw
/// call, so a room of furniture drawn as a few merged meshes is far cheaper than one call per box. A draw that moves or
/// changes leaves its batch at once (the batch is rebuilt without it) and joins again after keeping still.
/// </summary>
public sealed class StillBatchPlanner
{
    /// <summary>Frames a draw has to stay unchanged before it is merged; keeps animated objects from forcing rebuilds.</summary>
    public const int StillFrames = 10;

    private readonly record struct Look(Mesh Mesh, int MeshVersion, Matrix4x4 World, Color Color, SurfaceKey Surface);

    private sealed class Tracked
    {
        public Look Look;
        public DrawItem Item;
        public int StillSince, SeenFrame;
        public bool Merged;
    }

    private readonly Dictionary<(GameObject, int), Tracked> _tracked = new();
    private readonly List<(GameObject, int)> _gone = new();
    private readonly List<StillBatch> _batches = new();

    /// <summary>Batches in ascending render queue; replaced whenever <see cref="Version"/> changes.</summary>
    public IReadOnlyList<StillBatch> Batches => _batches;
    /// <summary>Goes up each time the batches are regrouped, so their GPU copies know to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Takes this frame's still candidates (opaque, not carried by a body, frustum culling not applied).</summary>
    public void Update(IReadOnlyList<DrawItem> candidates, int frame)
    {
        bool dirty = false;
        foreach (var item in candidates)
        {
            if (item.Source == null) continue;
            var key = (item.Source, item.Slot);
            var look = new Look(item.Mesh, item.Mesh.version, item.World, item.Material.color, SurfaceKey.Of(item.Material));
            if (!_tracked.TryGetValue(key, out var t))
                _tracked[key] = t = new Tracked { Look = look, StillSince = frame };
            else if (t.Look != look)
            {
                t.Look = look;
                t.StillSince = frame;
                if (t.Merged) { t.Merged = false; dirty = true; }
            }
            t.Item = item;
            t.SeenFrame = frame;
            if (!t.Merged && frame - t.StillSince >= StillFrames) { t.Merged = true; dirty = true; }
        }

        _gone.Clear();
        foreach (var (key, t) in _tracked)
            if (t.SeenFrame != frame) { _gone.Add(key); dirty |= t.Merged; }
        foreach (var key in _gone) _tracked.Remove(key);

        if (dirty) Regroup();
    }

    /// <summary>Whether this draw is covered by a batch and must not be drawn on its own.</summary>
    public bool IsMerged(in DrawItem item) =>
        item.Source != null && _tracked.TryGetValue((item.Source, item.Slot), out var t) && t.Merged;

    public void Clear()
    {
        _tracked.Clear();
        if (_batches.Count == 0) return;
        _batches.Clear();
        Version++;
    }

    private void Regroup()
    {
        _batches.Clear();
        var bySurface = new Dictionary<SurfaceKey, StillBatch>();
        foreach (var t in _tracked.Values)
        {
            if (!t.Merged) continue;
            var key = t.Look.Surface.ForBatch;
            if (!bySurface.TryGetValue(key, out var batch))
            {
                bySurface[key] = batch = new StillBatch(key);
                _batches.Add(batch);
            }
            batch.Add(t.Item);
        }
        foreach (var b in _batches) b.Items.Sort(static (x, y) => x.Order.CompareTo(y.Order));
        _batches.Sort(static (a, b) => a.Surface.Queue.CompareTo(b.Surface.Queue));
        Version++;
    }
}
