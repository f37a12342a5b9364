using System.Numerics;
using System.Text.Json;
using Upright.Engine;

namespace Upright.Desktop;

/// <summary>A rectangle in window pixels from the top-left.</summary>
public sealed record PixelRect(float x, float y, float width, float height);

/// <summary>A world point and the window pixel the frame showed it at.</summary>
public sealed record ShownPoint(float worldX, float worldY, float x, float y);

/// <summary>
/// Where the last frame's 3D view lay in the window and where it showed the bottle and the next landing tops, each
/// projected by the camera and viewport that frame was drawn with.
/// </summary>
public sealed record ViewRecord(int windowWidth, int windowHeight, PixelRect view, ShownPoint? bottleBase, List<ShownPoint> tops);

public static class ViewReport
{
    /// <summary>The report of a frame; the view alone when the scene has no bottle (the home screen).</summary>
    public static ViewRecord Of(DrawnView view, int windowWidth, int windowHeight)
    {
        ShownPoint Shown(Vector3 p)
        {
            var s = view.ToScreen(p);
            return new ShownPoint(p.X, p.Y, s.X, s.Y);
        }

        var bottle = Upright.Game.BottleControl.Instance;
        ShownPoint? bottleBase = null;
        var tops = new List<ShownPoint>();
        if (bottle is { isDestroyed: false })
        {
            var at = bottle.transform.position;
            bottleBase = Shown(at - new Vector3(0f, Upright.Game.PlayScenes.BottleMassHeight, 0f));
            tops.AddRange(Upright.Game.LandingTops.Ahead(at.X).Select(Shown));
        }
        return new ViewRecord(windowWidth, windowHeight, new PixelRect(0, 0, view.Width, view.Rows), bottleBase, tops);
    }

    public static void Write(DrawnView? view, int windowWidth, int windowHeight, string path, Logger log)
    {
        if (view == null)
        {
            log.Warning($"view report not written to {path}: no frame drew a 3D view");
            return;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(Of(view, windowWidth, windowHeight), new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"view report could not be written to {path}: {ex.Message}");
        }
    }
}
