using System.Numerics;

namespace Upright.Engine;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale = min(width / reference width, height / reference height): the whole reference area always fits
    /// and the spare room on the longer side goes to stretched anchors.</summary>
    Expand,
    /// <summary>Scale = height / reference height: the canvas is always exactly the reference height.</summary>
    MatchHeight,
    /// <summary>Scale = width / reference width.</summary>
    MatchWidth,
    /// <summary>Scale = the window's shorter side / the reference's shorter side: a heads-up display keeps the same
    /// size against the window's short side, so it neither shrinks in a wide window nor grows in a tall one.</summary>
    ShorterSide,
}

/// <summary>Root of a UI tree, scaled from a 1080×1920 reference to the window.</summary>
public sealed partial class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;
    /// <summary>Size of the canvas in canvas units, as of the last layout.</summary>
    public Vector2 size { get; private set; }

    internal int registrationOrder;

    /// <summary>Fits the canvas to a window of the given pixel size; false when the window has no area.</summary>
    internal bool Fit(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return false;
        float sw = screenWidth / referenceResolution.X, sh = screenHeight / referenceResolution.Y;
        scaleFactor = scaleMode switch
        {
            CanvasScaleMode.MatchHeight => sh,
            CanvasScaleMode.MatchWidth => sw,
            CanvasScaleMode.ShorterSide => Math.Min(screenWidth, screenHeight) / Math.Min(referenceResolution.X, referenceResolution.Y),
            _ => MathF.Min(sw, sh),
        };
        size = new Vector2(screenWidth / scaleFactor, screenHeight / scaleFactor);
        var rt = GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = size / 2f;
        }
        return true;
    }

    protected override void OnEnable()
    {
        var host = gameObject.host;
        if (host != null) UiSystem.For(host).Register(this);
    }

    protected override void OnDisable()
    {
        var host = gameObject.host;
        host?.GetSystem<UiSystem>()?.Unregister(this);
    }
}
