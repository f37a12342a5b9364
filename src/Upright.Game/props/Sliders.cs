using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A platform that shuttles back and forth along one world axis under its parent, from the start offset to the end
/// offset and back, one pass taking the nominal time plus a random spread drawn again at every enable.
/// </summary>
public abstract class SliderMover : GenericInteractive
{
    public float timeAnim;
    public float timeAnimRndBias;
    public Rigidbody? body;
    public Vector3 initLocalPos;
    public Vector3 initGlobalPos;
    public Tween? mover;

    private Random? _random;

    protected abstract float StartOffset { get; }
    protected abstract float EndOffset { get; }
    protected abstract float Offset { get; set; }
    protected abstract Vector3 Axis { get; }

    /// <summary>The axis this slider moves along and its two end offsets from its parent.</summary>
    public (Vector3 axis, float from, float to) Travel => (Axis, StartOffset, EndOffset);

    /// <summary>The duration of the pass drawn by the last <see cref="Run"/>.</summary>
    public float PassTime { get; private set; }

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        mover?.Kill();
        mover = null;
    }

    public void Init()
    {
        body = GetComponent<Rigidbody>();
        initLocalPos = transform.localPosition;
        initGlobalPos = transform.parent != null ? transform.parent.position : Vector3.Zero;
        Run();
    }

    public void Run()
    {
        if (mover is { IsActive: true }) mover.Kill();
        Offset = StartOffset;
        _random ??= PropRandom.For(this);
        PassTime = MathF.Max(0.05f, timeAnim + PropRandom.Spread(_random, timeAnimRndBias));
        mover = Tweens.To(this, () => Offset, v => Offset = v, EndOffset, PassTime)
            .SetLoops(-1, LoopType.Yoyo)
            .SetFixedStep()
            .OnUpdate(MoveBody);
        // It moves on the physics step, so the platform is at the same place at a given step at any frame rate.
        // The body is first moved by the tween's update: a room is enabled before it is put in its place on the
        // course, and a move asked for now would sweep the platform through the rooms in between.
    }

    /// <summary>Where the body is sent: the parent's world position plus the offset along this slider's axis.</summary>
    public Vector3 Target => (transform.parent != null ? transform.parent.position : Vector3.Zero) + Axis * Offset;

    private void MoveBody()
    {
        if (body != null) body.MovePosition(Target);
        else transform.position = Target;
    }
}

/// <summary>Shuttles along world X: the sliding boards and the robot cleaner.</summary>
public sealed class HorizontalMover : SliderMover
{
    public float minX;
    public float maxX;
    public float localX;

    protected override float StartOffset => minX;
    protected override float EndOffset => maxX;
    protected override float Offset { get => localX; set => localX = value; }
    protected override Vector3 Axis => Vector3.UnitX;
}

/// <summary>Shuttles along world Y, by default between half a unit below and above its parent.</summary>
public sealed class VerticalMover : SliderMover
{
    public float minY = -0.5f;
    public float maxY = 0.5f;
    public float localY;

    public VerticalMover()
    {
        timeAnim = 3.0f;
        timeAnimRndBias = 0.5f;
    }

    protected override float StartOffset => minY;
    protected override float EndOffset => maxY;
    protected override float Offset { get => localY; set => localY = value; }
    protected override Vector3 Axis => Vector3.UnitY;
}
