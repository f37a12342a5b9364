/*
 * Runs one clip at a time on one object for Animation and Animator, which create the player on
 * first use and feed it time. Play starts a clip, Advance moves it on until a one-shot clip
 * finishes, and Complete or Stop ends it early. Apply writes scale and position relative to the
 * captured rest pose.
 */
using System.Numerics;

namespace Upright.Engine;

/// <summary>Plays one clip at a time on an object, starting from the object's rest pose.</summary>
internal sealed class ClipPlayer
{
    private readonly GameObject _target;
    /// <summary>
    /// Alpha and colour have no stored rest value, so Stop leaves them as last written.
    /// </summary>
    private Vector3 _restScale, _restPosition;
    private bool _restCaptured;

    public ClipPlayer(GameObject target) => _target = target;

    public AnimationClip? clip { get; private set; }
    public float time { get; private set; }
    public bool isPlaying => clip != null;

    public void Play(AnimationClip next)
    {
        CaptureRest();
        clip = next;
        time = 0f;
        next.onBegin?.Invoke(_target);
        Apply(next, 0f);
        if (next.duration <= 0f && next.wrap == AnimationWrap.Once) Finish();
    }

    /// <summary>Stops the clip where it is; with <paramref name="restore"/> the object goes back to its rest pose.</summary>
    public void Stop(bool restore)
    {
        clip = null;
        if (restore && _restCaptured)
        {
            _target.transform.localScale = _restScale;
            _target.transform.localPosition = _restPosition;
        }
    }

    /// <summary>Jumps a running one-shot clip to its end, end action included.</summary>
    public void Complete()
    {
        if (clip == null) return;
        // A repeating clip has no end pose to jump to, so it returns to rest without running
        // onEnd.
        if (clip.wrap != AnimationWrap.Once) { Stop(restore: true); return; }
        Apply(clip, 1f);
        Finish();
    }

    public void Advance(float dt)
    {
        var c = clip;
        if (c == null) return;
        time += dt;
        float t;
        if (c.duration <= 0f) t = 1f;
        else
        {
            float raw = time / c.duration;
            // With duration 2 and time 3.5, raw is 1.75: Loop gives 0.75, PingPong gives 0.25 on
            // its way back. A full PingPong cycle lasts two durations.
            t = c.wrap switch
            {
                AnimationWrap.Loop => raw % 1f,
                AnimationWrap.PingPong => 1f - MathF.Abs(raw % 2f - 1f),
                _ => MathF.Min(raw, 1f),
            };
        }
        Apply(c, t);
        if (c.wrap == AnimationWrap.Once && time >= c.duration) Finish();
    }

    private void Finish()
    {
        // Cleared before onEnd runs, so a clip that onEnd starts is not wiped afterwards.
        var done = clip;
        clip = null;
        done?.onEnd?.Invoke(_target);
    }

    private void CaptureRest()
    {
        // Captured only once: if a clip cut in at scale 0.8 and that became the rest, its own 0.8
        // would give 0.64.
        if (_restCaptured) return;
        _restCaptured = true;
        _restScale = _target.transform.localScale;
        _restPosition = _target.transform.localPosition;
    }

    private void Apply(AnimationClip c, float t)
    {
        // OutBack passes 1 on the way (about 1.09 at t = 0.5) and Vector2.Lerp does not clamp, so
        // scale and position can overshoot.
        float e = AnimationClip.Evaluate(c.ease, t);
        var tr = _target.transform;
        if (c.scaleFrom is { } s0 && c.scaleTo is { } s1)
        {
            var s = Vector2.Lerp(s0, s1, e);
            tr.localScale = new Vector3(_restScale.X * s.X, _restScale.Y * s.Y, _restScale.Z);
        }
        if (c.moveFrom is { } m0 && c.moveTo is { } m1)
        {
            var m = Vector2.Lerp(m0, m1, e);
            tr.localPosition = _restPosition + new Vector3(m.X, m.Y, 0f);
        }
        if (c.alphaFrom is { } a0 && c.alphaTo is { } a1)
            (_target.GetComponent<CanvasGroup>() ?? _target.AddComponent<CanvasGroup>()).alpha = a0 + (a1 - a0) * e;
        if (c.colorFrom is { } c0 && c.colorTo is { } c1 && _target.GetComponent<Graphic>() is { } g)
            g.color = Color.Lerp(c0, c1, e);
    }
}
