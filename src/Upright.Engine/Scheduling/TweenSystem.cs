namespace Upright.Engine;

/// <summary>
/// Advances the tweens of one host once per frame, after routines and delayed calls. Every tween created
/// before the pass moves by this frame's time; tweens created during the pass (by a callback) start next frame.
/// Tweens set to the fixed step move instead by one step at every fixed step, before physics, so what they drive
/// is at the same place at a given step whatever the frame rate.
/// A tween whose object was destroyed is dropped without completing. Two tweens on one property both run; the one
/// created later writes last. Tweens that belong to no object die at a scene load.
/// </summary>
public sealed class TweenSystem : IPostUpdateSystem, IBeforeFixedStepSystem, ISceneUnloadSystem
{
    private readonly GameHost _host;
    private readonly List<Tween> _tweens = new();

    public TweenSystem(GameHost host) => _host = host;

    /// <summary>The host's tween system, created on first use.</summary>
    public static TweenSystem For(GameHost host) => host.GetOrAddSystem(() => new TweenSystem(host));

    /// <summary>Top-level tweens still playing (steps of a sequence count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.parent == null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every top-level tween linked to <paramref name="owner"/>; returns how many.</summary>
    public int KillLinkedTo(GameObject owner, bool complete)
    {
        int killed = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || t.parent != null || t.link != owner) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void SceneUnloading()
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.parent == null && t.link == null) t.KillSilently();
    }

    public void PostUpdate(float dt)
    {
        float unscaled = _host.Clock.unscaledDeltaTime;
        AdvanceAll(fixedStep: false, t => t.unscaledTime ? unscaled : dt);
    }

    public void BeforeFixedStep(float dt) => AdvanceAll(fixedStep: true, _ => dt);

    private void AdvanceAll(bool fixedStep, Func<Tween, float> timeOf)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.parent != null || t.fixedStep != fixedStep) continue;
            if (t.DrivesDestroyedObject) { t.KillSilently(); continue; }
            try { t.Advance(timeOf(t)); }
            catch (Exception ex)
            {
                _host.ReportException(t, ex);
                t.KillSilently();
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive || t.parent != null);
    }
}
