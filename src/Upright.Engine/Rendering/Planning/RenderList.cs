// The render list: this frame's 3D draws (mesh, material, world pose) sorted into drawing order, with what the view culls.
using System.Numerics;

namespace Upright.Engine;

/// <summary>One mesh draw with one material at a world pose.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, float DistanceSquared, int Order)
{
    /// <summary>The object drawn and which of its materials: what identifies this draw from frame to frame.</summary>
    public GameObject? Source { get; init; }
    public int Slot { get; init; }
    /// <summary>World-space box around the draw.</summary>
    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }
}

/// <summary>
/// What the 3D pass draws this frame, and in which order: the opaque queue by render queue then scene order, then
/// queues from 3000 up (transparent) by render queue then back to front. Objects on a physics body are placed at the
/// body's pose between the last two steps, so 50 Hz physics looks smooth at any frame rate. Kept free of the graphics
/// library so the ordering and placement can be tested headless.
/// </summary>
public sealed class RenderList
{
    public const int TransparentQueue = 3000;

    private readonly Dictionary<GameObject, (Vector3 pos, Quaternion rot)> _bodyPoses = new();
    private readonly List<(GameObject go, MeshRenderer renderer, MeshFilter? filter)> _drawn = new();
    private readonly Dictionary<Mesh, (int version, Vector3 min, Vector3 max)> _bounds = new();

    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Transparent { get; } = new();
    /// <summary>Opaque draws not carried by a body, whether in view or not: the ones that may be merged while still.</summary>
    public List<DrawItem> StillCandidates { get; } = new();
    /// <summary>Positions of bodies that move under physics; each gets a blob shadow.</summary>
    public List<Vector3> DynamicBodies { get; } = new();
    /// <summary>The enabled lights of active objects (the first of each object), in scene order.</summary>
    public List<Light> Lights { get; } = new();
    /// <summary>World boxes of everything drawn that is not carried by a body: the surfaces shadows fall on.</summary>
    public List<(Vector3 min, Vector3 max)> StaticBoxes { get; } = new();

    /// <summary>Objects wholly outside this volume are left out; unset, everything is drawn.</summary>
    public ViewFrustum Frustum { get; set; }
    /// <summary>Renderers left out by the frustum in the last build.</summary>
    public int Culled { get; private set; }

    public void Build(GameHost host, Vector3 eye)
    {
        Culled = 0;
        Gather(host);
        Opaque.Clear(); Transparent.Clear(); StaticBoxes.Clear(); StillCandidates.Clear();
        int order = 0;
        foreach (var (go, renderer, filter) in _drawn)
        {
            var mesh = filter?.sharedMesh;
            if (mesh == null || mesh.vertices.Length == 0) continue;
            var world = WorldOf(go);
            var (min, max) = WorldBox(mesh, world);
            bool onBody = _bodyPoses.Count > 0 && OnBody(go);
            if (DynamicBodies.Count > 0 && !onBody) StaticBoxes.Add((min, max));
            bool inView = Frustum.MayContain((min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
            if (!inView) Culled++;
            float d2 = Vector3.DistanceSquared(world.Translation, eye);
            var materials = renderer.sharedMaterials;
            for (int slot = 0; slot < materials.Length; slot++)
            {
                var m = materials[slot];
                if (m == null) continue;
                bool opaque = m.renderQueue < TransparentQueue;
                if (!inView && (onBody || !opaque)) continue;
                var item = new DrawItem(mesh, m, world, d2, order++) { Source = go, Slot = slot, BoundsMin = min, BoundsMax = max };
                if (opaque && !onBody) StillCandidates.Add(item);
                if (inView) (opaque ? Opaque : Transparent).Add(item);
            }
        }
        Opaque.Sort(static (a, b) => a.Material.renderQueue != b.Material.renderQueue
            ? a.Material.renderQueue.CompareTo(b.Material.renderQueue) : a.Order.CompareTo(b.Order));
        Transparent.Sort(static (a, b) => a.Material.renderQueue != b.Material.renderQueue
            ? a.Material.renderQueue.CompareTo(b.Material.renderQueue) : b.DistanceSquared.CompareTo(a.DistanceSquared));
    }

    /// <summary>Top of the highest surface under a point (within a small tolerance above it), or null over nothing.</summary>
    public float? GroundBelow(Vector3 p)
    {
        float? best = null;
        foreach (var (min, max) in StaticBoxes)
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z && max.Y <= p.Y + 0.05f && (best == null || max.Y > best))
                best = max.Y;
        return best;
    }

    /// <summary>
    /// One walk over the scene for everything the pass needs: the bodies and their poses this frame, the drawn objects
    /// and the lights. Bodies must all be known before any object is placed, since a child may come before its body.
    /// </summary>
    private void Gather(GameHost host)
    {
        _bodyPoses.Clear();
        _drawn.Clear();
        DynamicBodies.Clear();
        Lights.Clear();
        float fraction = host.Clock.fixedStepFraction;
        var objects = host.LiveObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            MeshRenderer? renderer = null;
            MeshFilter? filter = null;
            Light? light = null;
            bool bodySeen = false;
            var components = go.components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.isDestroyed) continue;
                switch (c)
                {
                    case MeshRenderer r: renderer ??= r; break;
                    case MeshFilter f: filter ??= f; break;
                    case Light l: light ??= l; break;
                    case IInterpolatedPose body when !bodySeen:
                        if (!body.TryGetInterpolatedPose(fraction, out var pos, out var rot)) break;
                        bodySeen = true;
                        _bodyPoses[go] = (pos, rot);
                        if (body.IsDynamicBody) DynamicBodies.Add(pos);
                        break;
                }
            }
            if (renderer != null && renderer.enabled && renderer.sharedMaterials.Length > 0) _drawn.Add((go, renderer, filter));
            if (light != null && light.enabled) Lights.Add(light);
        }
    }

    /// <summary>The world matrix to draw an object with: its own, or carried along by the nearest body above it.</summary>
    public Matrix4x4 WorldOf(GameObject go)
    {
        var world = go.transform.localToWorldMatrix;
        if (_bodyPoses.Count == 0) return world;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (!_bodyPoses.TryGetValue(t.gameObject, out var pose)) continue;
            Matrix4x4.Invert(t.localToWorldMatrix, out var inv);
            var bodyWorld = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(pose.rot) * Matrix4x4.CreateTranslation(pose.pos);
            return world * inv * bodyWorld;
        }
        return world;
    }

    private bool OnBody(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (_bodyPoses.ContainsKey(t.gameObject)) return true;
        return false;
    }

    private (Vector3, Vector3) WorldBox(Mesh mesh, Matrix4x4 world)
    {
        if (!_bounds.TryGetValue(mesh, out var b) || b.version != mesh.version)
        {
            var (mn, mx) = mesh.bounds;
            _bounds[mesh] = b = (mesh.version, mn, mx);
        }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Forgets bounds of meshes no longer drawn.</summary>
    public void ForgetBounds() => _bounds.Clear();

    /// <summary>Lets go of everything the last build kept (its draws, their objects and meshes), as after a scene.</summary>
    public void Forget()
    {
        _bodyPoses.Clear();
        _drawn.Clear();
        _bounds.Clear();
        Opaque.Clear(); Transparent.Clear(); StillCandidates.Clear(); DynamicBodies.Clear(); Lights.Clear(); StaticBoxes.Clear();
    }
}
