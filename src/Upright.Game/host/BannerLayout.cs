using Upright.Engine;

namespace Upright.Game;

/// <summary>The bottom banner's height turned into canvas units, so the home panel can sit above it.</summary>
public static class BannerLayout
{
    public const float DefaultBannerDp = 50f;

    /// <summary>Banner height in density-independent units for the orientation; other orientations keep the current value.</summary>
    public static float BannerDp(ScreenOrientation orientation, float screenHeightPx, float dpi, float current)
    {
        switch (orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                return screenHeightPx / (dpi / 160f) > 720f ? 91f : 33f;
            case ScreenOrientation.Portrait:
                return 50f;
            default:
                return current;
        }
    }

    /// <summary>
    /// dp → pixels → canvas units, rounded half to even. A screen without a height or density has no banner room.
    /// </summary>
    public static float BannerCanvasUnits(float canvasHeight, float screenHeightPx, float dpi, float bannerDp)
    {
        if (screenHeightPx <= 0f || dpi <= 0f) return 0f;
        float units = canvasHeight * dpi * bannerDp / (screenHeightPx * 160f);
        return MathF.Round(units, MidpointRounding.ToEven);
    }
}
