using System.Numerics;

namespace Upright.Engine;

public enum UiDrawKind { Rect, Sprite, Text, PushClip, PopClip, Model }

/// <summary>
/// One drawing step of the UI, in screen pixels with the origin at the top-left. Rect: filled (optionally rounded)
/// rectangle, or its outline when LineWidth is set. Sprite: part of a texture stretched into the rectangle. Text: a string laid out inside the rectangle.
/// PushClip/PopClip: restrict drawing to the rectangle (scroll views). Model: a 3D mesh fitted into the rectangle.
/// A text also carries <see cref="Box"/>, the rectangle of the element it sits in (a button, a card), so what is drawn
/// can be checked against the box meant to hold it.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Vector4 Rect,
    Color Color,
    float CornerRadius = 0f,
    Sprite? Sprite = null,
    string? Text = null,
    float FontSize = 0f,
    TextAnchor Alignment = TextAnchor.MiddleCenter,
    bool Wrap = false,
    bool Bold = true,
    float LineWidth = 0f,
    UiModel? Model = null,
    Vector4 Box = default);

/// <summary>The UI of one frame, back to front.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();
    public IReadOnlyList<UiDrawCommand> Commands => _commands;
    public void Clear() => _commands.Clear();
    public void Add(in UiDrawCommand command) => _commands.Add(command);
}

/// <summary>Measures text for layout and wrapping; the desktop supplies one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of a single line at the given size.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
}

/// <summary>Headless estimate: about 0.55 of the size per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.55f);
}

/// <summary>Builds the UI of a frame; the UI system implements it and the window draws what it returns.</summary>
public interface IUiDrawSource
{
    UiDrawList BuildDrawList(int screenWidth, int screenHeight);
}

/// <summary>The running host's text measurer (<see cref="HostServices.TextMeasurer"/>); the estimate while no host runs.</summary>
public static class TextMetrics
{
    private static readonly ITextMeasurer Estimate = new ApproximateTextMeasurer();

    public static ITextMeasurer Measurer => GameHost.Current?.Services.TextMeasurer ?? Estimate;
}
