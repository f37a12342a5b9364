using Raylib_cs;

namespace Upright.Desktop;

/// <summary>
/// Clears the window to a colour with fresh depth. Stencil is cleared as well although nothing uses it: the window's
/// depth and stencil share each 32-bit word, and software GL clears a whole word with a fast fill but depth alone with
/// a read-modify-write of every sample, which cost about a fifth of its rendering time.
/// </summary>
public static class ScreenClear
{
    public static void To(Color c)
    {
        Rlgl.DrawRenderBatchActive(); // anything batched so far belongs before the clear
        Gl.ClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }
}
