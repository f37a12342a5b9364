// A "preview" is a kept picture of a UI 3D model (a shop bottle) standing still, drawn as one textured quad instead of a mesh.
namespace Upright.Engine;

/// <summary>What to do with one 3D picture this frame.</summary>
public enum PreviewUse
{
    /// <summary>A picture drawn earlier with the same key is kept: draw that.</summary>
    Cached,
    /// <summary>The picture stood still since the last frame and is worth keeping: draw it once into a new picture and keep it.</summary>
    Keep,
    /// <summary>The picture is new or moving (or this frame's budget for new pictures is spent): draw it live.</summary>
    Live,
}

/// <summary>
/// Keeps drawn pictures of UI 3D models that stand still, so a grid of them costs one textured quad each instead of
/// a mesh draw. A key seen for the first time is drawn live: a turning bottle has a new key every frame and would
/// otherwise fill the cache with pictures used once. Only a key asked for again in a later frame is kept. The number
/// kept is bounded (least recently used goes first), and a picture nobody asked for during
/// <see cref="MaxIdleFrames"/> frames is released, so closing the shop frees its pictures soon after.
/// </summary>
public sealed class PreviewCache<TKey, TValue> : IDisposable where TKey : notnull
{
    private sealed class Slot
    {
        public required TValue Value;
        public int LastUsed;
    }

    private readonly Dictionary<TKey, Slot> _kept = new();
    private readonly Dictionary<TKey, int> _seen = new();
    private readonly Action<TValue> _release;
    private readonly List<TKey> _drop = new();
    private int _frame = int.MinValue, _keptThisFrame;

    public PreviewCache(Action<TValue> release, int capacity = 48, int maxKeepsPerFrame = 8, int maxIdleFrames = 300)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxKeepsPerFrame, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxIdleFrames, 1);
        _release = release;
        Capacity = capacity;
        MaxKeepsPerFrame = maxKeepsPerFrame;
        MaxIdleFrames = maxIdleFrames;
    }

    public int Capacity { get; }
    /// <summary>New pictures made in one frame at most: opening the shop spreads its pictures over a few frames instead of one long one.</summary>
    public int MaxKeepsPerFrame { get; }
    public int MaxIdleFrames { get; }
    public int Count => _kept.Count;

    /// <summary>Looks the key up for a picture drawn in <paramref name="frame"/>; <paramref name="value"/> is set when the answer is <see cref="PreviewUse.Cached"/>.</summary>
    public PreviewUse Request(in TKey key, int frame, out TValue? value)
    {
        if (frame != _frame) NewFrame(frame);
        if (_kept.TryGetValue(key, out var slot))
        {
            slot.LastUsed = frame;
            value = slot.Value;
            return PreviewUse.Cached;
        }
        value = default;
        bool stoodStill = _seen.TryGetValue(key, out int seenIn) && seenIn != frame;
        _seen[key] = frame;
        return stoodStill && TakeKeep(frame) ? PreviewUse.Keep : PreviewUse.Live;
    }

    /// <summary>The kept picture for the key, if any, without counting it as used.</summary>
    public bool TryPeek(in TKey key, out TValue? value)
    {
        bool found = _kept.TryGetValue(key, out var slot);
        value = found ? slot!.Value : default;
        return found;
    }

    /// <summary>Takes one of this frame's new pictures (for making a kept one again); false once they are spent.</summary>
    public bool TakeKeep(int frame)
    {
        if (frame != _frame) NewFrame(frame);
        if (_keptThisFrame >= MaxKeepsPerFrame) return false;
        _keptThisFrame++;
        return true;
    }

    /// <summary>Keeps the picture made after a <see cref="PreviewUse.Keep"/> answer, releasing the least recently used one when full.</summary>
    public void Add(in TKey key, TValue value)
    {
        if (_kept.Remove(key, out var old)) _release(old.Value);
        while (_kept.Count >= Capacity)
        {
            var oldest = _kept.MinBy(p => p.Value.LastUsed);
            _kept.Remove(oldest.Key);
            _release(oldest.Value.Value);
        }
        _kept[key] = new Slot { Value = value, LastUsed = _frame };
        _seen.Remove(key);
    }

    /// <summary>Releases every picture (the window changed size, or the painter goes away).</summary>
    public void Clear()
    {
        foreach (var slot in _kept.Values) _release(slot.Value);
        _kept.Clear();
        _seen.Clear();
    }

    public void Dispose() => Clear();

    private void NewFrame(int frame)
    {
        _frame = frame;
        _keptThisFrame = 0;
        // Keys not asked for in the last frame belong to pictures that moved on (a turning bottle's earlier angles).
        foreach (var (key, seenIn) in _seen)
            if (frame - seenIn > 1 || seenIn > frame) _drop.Add(key);
        foreach (var key in _drop) _seen.Remove(key);
        _drop.Clear();
        foreach (var (key, slot) in _kept)
            if (frame - slot.LastUsed > MaxIdleFrames || slot.LastUsed > frame) _drop.Add(key);
        foreach (var key in _drop) { _release(_kept[key].Value); _kept.Remove(key); }
        _drop.Clear();
    }
}
