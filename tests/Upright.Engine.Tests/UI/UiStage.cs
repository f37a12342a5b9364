using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

/// <summary>A running host with one empty scene and a canvas, plus builders for UI elements and pointer gestures.</summary>
internal sealed class UiStage : IDisposable
{
    public HeadlessRunner Runner { get; }
    public Canvas Canvas { get; private set; } = null!;
    public UiSystem Ui => UiSystem.For(Runner.Host);

    /// <param name="inScene">Builds more of the scene right after the canvas, as part of the scene load.</param>
    public UiStage(int width = 540, int height = 960, Action<UiStage>? inScene = null)
    {
        Runner = new HeadlessRunner(new[] { new SceneDefinition("UI", _ =>
        {
            Canvas = NewCanvas("Canvas");
            inScene?.Invoke(this);
        }) });
        Runner.Device.ScreenWidth = width;
        Runner.Device.ScreenHeight = height;
        Runner.Start(0);
    }

    public Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public void Resize(int width, int height)
    {
        Runner.Device.ScreenWidth = width;
        Runner.Device.ScreenHeight = height;
        Ui.Refresh();
    }

    /// <summary>An element under <paramref name="parent"/> (the canvas when null).</summary>
    public RectTransform Box(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        Component? parent = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, (parent ?? Canvas).transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        if (pivot is { } p) rt.pivot = p;
        return rt;
    }

    /// <summary>A centred element of the given size at the given offset from the parent's centre.</summary>
    public RectTransform Centered(string name, Vector2 position, Vector2 size, Component? parent = null) =>
        Box(name, new(0.5f), new(0.5f), position, size, parent);

    /// <summary>A stretched element covering its whole parent.</summary>
    public RectTransform Fill(string name, Component? parent = null) => Box(name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, parent);

    public Image Image(RectTransform rt, Color? color = null)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        return img;
    }

    /// <summary>An image with a button on it that counts its clicks into <paramref name="clicks"/>.</summary>
    public Button Button(RectTransform rt, List<string> clicks)
    {
        Image(rt);
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(rt.name));
        return b;
    }

    public Vector2 CenterOf(RectTransform rt)
    {
        Ui.Refresh();
        var r = rt.screenRect;
        return new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f);
    }

    public ScriptedInput Input => Runner.Input;

    /// <summary>Press in one frame, release in the next, at the same point.</summary>
    public void Click(Vector2 at)
    {
        Input.PressPointer(at);
        Runner.Frame();
        Input.ReleasePointer();
        Runner.Frame();
    }

    public UiDrawList Draw() => Ui.BuildDrawList(Runner.Device.ScreenWidth, Runner.Device.ScreenHeight);

    public void Dispose() => Runner.Dispose();
}

internal static class RectAssert
{
    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 0.01f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                  MathF.Abs(expected.Z - actual.Z) <= tolerance && MathF.Abs(expected.W - actual.W) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
