using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>Saves the frame in the back buffer to an exact path (raylib's own screenshot call keeps only the file name).</summary>
internal static class ScreenCapture
{
    public static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive(); // batched 2D would otherwise be missing from the image
        Image img = LoadImageFromScreen();
        try { return ExportImage(img, path); }
        finally { UnloadImage(img); }
    }
}
