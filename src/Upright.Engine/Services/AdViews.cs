/*
 * Builds the on-screen side of the simulated ads entirely in code. AdOverlay supplies one lazily
 * created canvas plus static helpers that make boxes, fills, labels and buttons. SponsoredCard and
 * BannerStrip each assemble their whole object tree under a given canvas in their constructor,
 * then report taps only through the delegates passed in. Neither removes itself when tapped, so
 * the owner has to call Destroy. A card has no clock of its own either: its countdown moves only
 * when Tick is called with the elapsed seconds.
 */
using System.Globalization;
using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// The top canvas the simulated networks draw on: the full-screen sponsored card (a house ad for one of our own
/// apps, a countdown, a close button once it ends, and for rewarded ads an early close that forfeits the reward)
/// and the banner strips at the bottom edge. Kept across scene loads, like an SDK's own window.
/// </summary>
internal sealed class AdOverlay
{
    public const int SortingOrder = 1000;
    private GameObject? _canvas;

    public GameObject Canvas
    {
        get
        {
            // A canvas destroyed from outside is replaced on the next access. Cards and strips
            // built under the old one are not carried over.
            if (_canvas is { isDestroyed: false }) return _canvas;
            _canvas = new GameObject("AdsOverlay");
            var rect = _canvas.AddComponent<RectTransform>();
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = Vector2.One;
            rect.sizeDelta = new Vector2(1080, 1920);
            _canvas.AddComponent<Canvas>().sortingOrder = SortingOrder;
            Objects.DontDestroyOnLoad(_canvas);
            return _canvas;
        }
    }

    // ---------------- building blocks ----------------

    internal static RectTransform Box(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.transform);
        var rect = go.AddComponent<RectTransform>();
        // Equal anchors pin the box to a point and size is its real size; spread anchors make size
        // an addition to the parent's extent, so zero fills it. The centred pivot means position
        // places the middle of the box, not a corner.
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    internal static Image Fill(GameObject go, Color color, float corner = 0f)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        return img;
    }

    internal static Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize, Color color, bool bold = true)
    {
        var t = Box(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        return t;
    }

    internal static Button ButtonAt(GameObject parent, string name, string label, Vector2 position, Vector2 size, Color color, Action click, int fontSize = 50)
    {
        var rect = Box(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        // Half the height as corner radius gives fully rounded ends: a button 130 high gets a
        // radius of 65.
        Fill(rect.gameObject, color, size.Y / 2f);
        var b = rect.gameObject.AddComponent<Button>();
        b.onClick.AddListener(click);
        Label(rect.gameObject, "Label", label, Vector2.Zero, size, fontSize, Color.white);
        return b;
    }

    /// <summary>A colour of the app's own, the same for the same name on every run.</summary>
    internal static Color BrandColor(string name)
    {
        // Hashed by hand because string.GetHashCode varies between .NET processes. The uint
        // product is expected to wrap around, and the remainder picks a whole degree of hue, so
        // different names can share a colour.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = h % 360 / 360f;
        return FromHsv(hue, 0.7f, 0.72f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        // i is the sixth of the colour wheel and f the position inside it. For hue 0.25, h * 6 is
        // 1.5, so i is 1 and f is 0.5; with s 0.7 and v 0.72 that gives p 0.216, q 0.468 and the
        // colour (0.468, 0.72, 0.216).
        float i = MathF.Floor(h * 6), f = h * 6 - i, p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Takes the first letter of at most two words: "Stack the Blocks" gives "ST". A name that is
    /// empty or only spaces gives "?".
    /// </summary>
    internal static string Initials(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var s = string.Concat(words.Take(2).Select(w => char.ToUpperInvariant(w[0])));
        return s.Length == 0 ? "?" : s;
    }
}

/// <summary>The full-screen sponsored card of one show.</summary>
internal sealed class SponsoredCard
{
    private readonly GameObject _root;
    private readonly Text _countdown;
    private readonly GameObject _close;
    private readonly GameObject? _skip;
    private readonly string _countdownFormat;
    /// <summary>
    /// Starts at a value no countdown can show, so the first Tick always writes the text.
    /// </summary>
    private int _shownSeconds = -1;

    public SponsoredCard(GameObject canvas, AdShow show, string appName, float seconds, Action close, Action closeEarly, Action click)
    {
        Show = show;
        Remaining = seconds;
        _root = AdOverlay.Box(canvas, "SponsoredCard", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject;
        AdOverlay.Fill(_root, new Color(0.03f, 0.04f, 0.07f, 0.97f));
        // The card owns all input while it is up; Escape closes it or, on a rewarded ad, skips it where the card offers that.
        _root.AddComponent<UiModal>().onCancel.AddListener(() =>
        {
            // During the countdown of an ad without a reward neither branch applies, so Escape
            // does nothing until the close button appears.
            if (CloseOffered) close();
            else if (_skip is { activeSelf: true }) closeEarly();
        });

        var brand = AdOverlay.BrandColor(appName);
        var card = AdOverlay.Box(_root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 1180)).gameObject;
        AdOverlay.Fill(card, new Color(0.96f, 0.96f, 0.98f), 48f);
        // Hung from the card's top edge: the centre lies 230 down, half the 460 height, so the
        // edges meet. The icon below reaches over the header's lower border.
        var header = AdOverlay.Box(card, "Header", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(860, 460)).gameObject;
        AdOverlay.Fill(header, brand, 48f);
        AdOverlay.Label(card, "SponsoredTag", show.title ?? "Sponsored", new Vector2(0, 530), new Vector2(700, 70), 38, new Color(1, 1, 1, 0.9f), bold: false);

        var icon = AdOverlay.Box(card, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 210), new Vector2(300, 300)).gameObject;
        AdOverlay.Fill(icon, Color.white, 70f);
        var inner = AdOverlay.Box(icon, "IconFace", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260)).gameObject;
        AdOverlay.Fill(inner, brand * 0.85f, 60f);
        AdOverlay.Label(inner, "Initials", AdOverlay.Initials(appName), Vector2.Zero, new Vector2(260, 200), 120, Color.white);

        AdOverlay.Label(card, "AppName", appName, new Vector2(0, -10), new Vector2(800, 110), 72, new Color(0.12f, 0.13f, 0.18f));
        AdOverlay.Label(card, "Tagline", show.rewarded ? "Watch to the end to earn your reward" : "A game from the makers of Upright",
            new Vector2(0, -110), new Vector2(800, 80), 40, new Color(0.35f, 0.37f, 0.45f), bold: false);
        AdOverlay.ButtonAt(card, "Install", "Install", new Vector2(0, -260), new Vector2(520, 130), brand, click, 58);

        _countdownFormat = show.rewarded ? "Reward in {0} s" : "Ad ends in {0} s";
        _countdown = AdOverlay.Label(card, "Countdown", "", new Vector2(0, -440), new Vector2(800, 80), 46, new Color(0.25f, 0.27f, 0.33f));
        // Parented to the full-screen root rather than the card, as the skip button is; both sit
        // above the card's top edge, side by side without overlapping.
        _close = AdOverlay.ButtonAt(_root, "Close", "Close", new Vector2(340, 860), new Vector2(280, 120), new Color(0.2f, 0.22f, 0.3f), close).gameObject;
        _close.SetActive(false);
        if (show.rewarded)
            _skip = AdOverlay.ButtonAt(_root, "CloseEarly", "Skip (no reward)", new Vector2(-260, 860), new Vector2(460, 110),
                new Color(0.45f, 0.18f, 0.2f), closeEarly, 40).gameObject;
        // Must stay last, since Tick uses the countdown, close and skip objects. A duration of
        // zero or less finishes the card right here, and Finished is then the only sign, because
        // later Ticks return false.
        Tick(0f);
    }

    public AdShow Show { get; }
    public float Remaining { get; private set; }
    public bool Finished { get; private set; }
    public bool CloseOffered => _close.activeSelf;

    /// <summary>Counts down; true on the frame the countdown ends.</summary>
    public bool Tick(float dt)
    {
        if (Finished) return false;
        Remaining = MathF.Max(0f, Remaining - dt);
        // Rounding up keeps "1" on screen until time is really over: 4.98 s left shows 5, 0.2 s
        // shows 1. The text is rewritten only when this whole number changes.
        int seconds = (int)MathF.Ceiling(Remaining);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdown.text = string.Format(CultureInfo.InvariantCulture, _countdownFormat, seconds);
        }
        if (Remaining > 0f) return false;
        // Set once and never cleared, which limits the true result to a single call.
        Finished = true;
        _countdown.text = Show.rewarded ? "Reward earned!" : "Thanks for watching";
        _close.SetActive(true);
        _skip?.SetActive(false);
        return true;
    }

    public void Destroy()
    {
        if (!_root.isDestroyed) Objects.Destroy(_root);
    }
}

/// <summary>A banner: a strip at the bottom edge with a house ad; a tap counts as leaving for the advertiser and coming back.</summary>
internal sealed class BannerStrip
{
    private readonly GameObject _root;

    public BannerStrip(GameObject canvas, string appName, float height, Action tapped)
    {
        // Anchored along the whole bottom edge, so the width addition is zero; raising the centre
        // by half the height rests the strip on that edge.
        _root = AdOverlay.Box(canvas, "BannerStrip", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0, height / 2f), new Vector2(0, height)).gameObject;
        AdOverlay.Fill(_root, new Color(0.97f, 0.97f, 0.99f));
        _root.AddComponent<Button>().onClick.AddListener(tapped);
        var brand = AdOverlay.BrandColor(appName);
        var icon = AdOverlay.Box(_root, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(height * 0.6f, 0), new Vector2(height * 0.8f, height * 0.8f)).gameObject;
        AdOverlay.Fill(icon, brand, height * 0.2f);
        AdOverlay.Label(icon, "Initials", AdOverlay.Initials(appName), Vector2.Zero, new Vector2(height * 0.8f, height * 0.7f), (int)(height * 0.4f), Color.white);
        // Stretched with the strip: the text box starts 1.3 heights from the left, clear of the
        // icon, which ends at 1.0.
        var name = AdOverlay.Box(_root, "Text", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(height * 0.2f, 0), new Vector2(-height * 2.2f, 0)).gameObject;
        var t = name.AddComponent<Text>();
        t.text = $"{appName}  ·  Sponsored";
        // The cast truncates and 12 is the floor: a height of 30 gives 10.8, then 10, then 12.
        t.fontSize = Math.Max(12, (int)(height * 0.36f));
        t.color = new Color(0.15f, 0.16f, 0.22f);
        var cta = AdOverlay.Box(_root, "Open", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-height * 1.1f, 0), new Vector2(height * 1.8f, height * 0.7f)).gameObject;
        AdOverlay.Fill(cta, brand, height * 0.35f);
        AdOverlay.Label(cta, "Label", "Open", Vector2.Zero, new Vector2(height * 1.8f, height * 0.7f), (int)(height * 0.34f), Color.white);
    }

    public bool Visible
    {
        // Hiding only deactivates the strip, so it can be shown again without rebuilding.
        get => _root.activeSelf;
        set => _root.SetActive(value);
    }

    public void Destroy()
    {
        if (!_root.isDestroyed) Objects.Destroy(_root);
    }
}
