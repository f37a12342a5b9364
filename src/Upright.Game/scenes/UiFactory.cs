using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Small builders for the code-made screens: rectangles, panels, labels and buttons on the 1080×1920 canvas.</summary>
internal static class UiFactory
{
    public static readonly Color CardColor = new(0.12f, 0.14f, 0.2f, 0.92f);
    public static readonly Color ButtonColor = new(0.98f, 0.62f, 0.15f);
    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.55f);

    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = new Vector2(1080, 1920);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An element stretched between two anchors (fractions of the parent) with pixel insets.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var go = new GameObject(name, parent.transform);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
        return rect;
    }

    /// <summary>An element of fixed size placed at an anchor point of the parent.</summary>
    public static RectTransform Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.transform);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = anchor;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    public static GameObject FullScreen(GameObject parent, string name, Color? color = null)
    {
        var go = Rect(parent, name, Vector2.Zero, Vector2.One).gameObject;
        if (color is { } c)
        {
            var img = go.AddComponent<Image>();
            img.color = c;
        }
        return go;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 36f)
    {
        var img = Box(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 56, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Box(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Color.white;
        return t;
    }

    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null)
    {
        var img = Panel(parent, name, anchor, position, size, color ?? ButtonColor, 40f);
        var button = img.gameObject.AddComponent<Button>();
        if (onClick != null) button.onClick.AddListener(onClick);
        Label(img.gameObject, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 54);
        return button;
    }

    /// <summary>
    /// A full-screen dialog layer that follows the "panelOn" rule: its shade is its background image, enabled only
    /// while open. Starts closed (and active, so it can be opened at once). While open it owns all input; Escape
    /// does what <paramref name="onBack"/> says (nothing when null).
    /// </summary>
    public static GameObject AnimatedPanel(GameObject parent, string name, Color? shade = null, Action? onBack = null)
    {
        var panel = FullScreen(parent, name);
        var background = panel.AddComponent<Image>();
        background.color = shade ?? ShadeColor;
        background.enabled = false;
        panel.AddComponent<Animator>().controller = AnimatorController.Panel();
        Modal(panel, onBack);
        return panel;
    }

    /// <summary>Makes a layer own all input while it is up; Escape runs <paramref name="onBack"/> (nothing when null).</summary>
    public static UiModal Modal(GameObject layer, Action? onBack = null)
    {
        var modal = layer.AddComponent<UiModal>();
        if (onBack != null) modal.onCancel.AddListener(onBack);
        return modal;
    }

    /// <summary>The home screen's back key, for the dialogs that close with it.</summary>
    public static void HomeBack() => Home_Controller.instance_home?.Back();

    /// <summary>A pressable picture (or plain rounded square when there is no sprite yet).</summary>
    public static Button ImageButton(GameObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float corner = 0f)
    {
        var img = Panel(parent, name, anchor, position, size, color ?? Color.white, corner);
        img.sprite = sprite;
        img.preserveAspect = true;
        var button = img.gameObject.AddComponent<Button>();
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}
