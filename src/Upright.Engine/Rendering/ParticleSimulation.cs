namespace Upright.Engine;

/// <summary>Steps every live particle emitter once per frame in game time; the drawing backend reads <see cref="Emitters"/>.</summary>
public sealed class ParticleSimulation : IPostUpdateSystem, ISceneUnloadedSystem
{
    private readonly List<ParticleEmitter> _emitters = new();

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Track(ParticleEmitter emitter)
    {
        if (!_emitters.Contains(emitter)) _emitters.Add(emitter);
    }

    public void SceneUnloaded() => _emitters.RemoveAll(static e => e.isDestroyed);

    public void PostUpdate(float dt)
    {
        for (int i = _emitters.Count - 1; i >= 0; i--)
        {
            var e = _emitters[i];
            if (e.isDestroyed) { _emitters.RemoveAt(i); continue; }
            if (!e.isActiveAndEnabled) continue;
            e.Step(dt);
        }
    }
}
