using System.Numerics;

namespace Upright.Engine;

public enum AnimationWrap { Once, Loop, PingPong }

public enum AnimationEase { Linear, OutQuad, InQuad, InOutSine, OutBack }

/// <summary>
/// A short animation of an object's look over time: scale (times its rest scale), a move away from its rest position,
/// the alpha of its canvas group and the colour of its graphic. Each property animates only when both ends are set.
/// </summary>
[SharedOnCopy]
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration)
    {
        this.name = name;
        this.duration = duration;
    }

    public string name { get; }
    public float duration;
    public AnimationWrap wrap = AnimationWrap.Once;
    public AnimationEase ease = AnimationEase.OutQuad;

    public Vector2? scaleFrom, scaleTo;
    /// <summary>Offsets from the rest position (canvas units on UI elements, world units elsewhere).</summary>
    public Vector2? moveFrom, moveTo;
    public float? alphaFrom, alphaTo;
    public Color? colorFrom, colorTo;

    /// <summary>Runs when the clip starts playing.</summary>
    public Action<GameObject>? onBegin;
    /// <summary>Runs when a clip that plays once reaches its end (not when another clip cuts it short).</summary>
    public Action<GameObject>? onEnd;

    public static float Evaluate(AnimationEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            AnimationEase.Linear => t,
            AnimationEase.InQuad => t * t,
            AnimationEase.InOutSine => 0.5f - 0.5f * MathF.Cos(MathF.PI * t),
            AnimationEase.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
            _ => 1f - (1f - t) * (1f - t),
        };
    }

    // ---- ready-made clips ----

    /// <summary>Grows from <paramref name="fromScale"/> to full size while fading in.</summary>
    public static AnimationClip PopIn(string name = "Open", float duration = 0.25f, float fromScale = 0.8f) => new(name, duration)
    {
        scaleFrom = new Vector2(fromScale), scaleTo = Vector2.One, alphaFrom = 0f, alphaTo = 1f, ease = AnimationEase.OutQuad,
    };

    /// <summary>Shrinks to <paramref name="toScale"/> while fading out.</summary>
    public static AnimationClip PopOut(string name = "Close", float duration = 0.2f, float toScale = 0.8f) => new(name, duration)
    {
        scaleFrom = Vector2.One, scaleTo = new Vector2(toScale), alphaFrom = 1f, alphaTo = 0f, ease = AnimationEase.InQuad,
    };

    /// <summary>Breathes between full size and <paramref name="peak"/> times it, forever.</summary>
    public static AnimationClip Pulse(string name = "Pulse", float period = 0.8f, float peak = 1.1f) => new(name, period / 2f)
    {
        scaleFrom = Vector2.One, scaleTo = new Vector2(peak), wrap = AnimationWrap.PingPong, ease = AnimationEase.InOutSine,
    };

    /// <summary>Slides in from <paramref name="offset"/> away to the rest position.</summary>
    public static AnimationClip SlideIn(Vector2 offset, string name = "SlideIn", float duration = 0.3f) => new(name, duration)
    {
        moveFrom = offset, moveTo = Vector2.Zero, ease = AnimationEase.OutQuad,
    };

    /// <summary>A quick squash and stretch back to rest (a prop that bounces something off).</summary>
    public static AnimationClip Bounce(string name = "Bounce", float duration = 0.3f) => new(name, duration)
    {
        scaleFrom = new Vector2(1.15f, 0.8f), scaleTo = Vector2.One, ease = AnimationEase.OutBack,
    };
}
