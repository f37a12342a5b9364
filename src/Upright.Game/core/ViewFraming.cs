using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Keeps the play camera's picture on the course: the view ends at the top of a showing banner, so the banner never
/// covers a landing, and the camera stops short of the course's ends, so the view never shows the void beyond the
/// first or last room. It runs after the follow move and changes only where the camera stands, never the bottle.
/// </summary>
public sealed class ViewFraming : MonoBehaviour
{
    public Camera? view;
    /// <summary>Depth of the farthest scenery across the course (the back wall); the view's edges are kept on it.</summary>
    public float sceneryDepth = RoomShell.BackZ;

    protected override void LateUpdate()
    {
        if (view == null) return;
        int h = Screen.height, w = Screen.width;
        var host = GameHost.Current;
        float banner = host != null ? AdNetworks.For(host).BannerPixelHeight : 0f;
        view.bottomInset = h > 0 ? banner / h : 0f;
        if (WorldControl.Instance is { } world && world.Rooms.Count > 0 && w > 0 && h > 0)
            KeepOnCourse(world, w / (float)view.ViewRows(h));
    }

    private void KeepOnCourse(WorldControl world, float aspect)
    {
        var first = world.Rooms[0];
        if (first == null || first.isDestroyed) return;
        float start = first.transform.position.X, end = world.Rooms[^1].EndPointPosition.X;
        var p = transform.position;
        float half = HalfWidthAt(sceneryDepth - p.Z, aspect);
        transform.position = p with { X = Clamped(p.X, start, end, half) };
    }

    /// <summary>Half the view's width at a depth this far in front of the camera.</summary>
    public float HalfWidthAt(float depth, float aspect) =>
        MathF.Max(0f, depth) * MathF.Tan(view!.fieldOfView * MathUtil.Deg2Rad / 2f) * aspect;

    /// <summary>The camera's X kept so a view this wide stays between the ends; centred on a course narrower than the view.</summary>
    public static float Clamped(float x, float start, float end, float half)
    {
        if (end - start <= 2f * half) return (start + end) / 2f;
        return Math.Clamp(x, start + half, end - half);
    }
}
