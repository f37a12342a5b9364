using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Lets a bottle that came down nearly flat settle flat. The contact solver tolerates about a centimetre of overlap,
/// so a base 34 cm wide can come to rest a few degrees off its surface after a hard touch-down, or rock on its rims
/// for half a second; a real bottle sits down at once. For a short while after a landing, while the bottle's centre
/// is over the surface it landed on and it leans only a little, its turn is steered back onto that surface (which may
/// slide or tip meanwhile: its normal turns with it). Anything leaning further is left to the physics. One that
/// touches down with its centre beyond the edge of the top cannot stand: it is tipped over that edge at once, so it
/// visibly falls instead of balancing there for half a second first.
/// A value type, so a copied bottle never shares it.
/// </summary>
public struct BottleSeat
{
    /// <summary>Largest lean from the surface, in degrees, that is still steered back.</summary>
    public const float MaxLean = 6f;
    /// <summary>Physics steps after a landing during which the bottle is steered.</summary>
    public const int Steps = 30;
    /// <summary>Seconds in which the remaining lean would close at the steered turn rate.</summary>
    public const float CloseTime = 0.06f;

    /// <summary>Turn rate, radians a second, a bottle hanging over an edge is tipped off with.</summary>
    public const float TipRate = 5f;
    /// <summary>Physics steps during which that turn rate is kept up.</summary>
    public const int TipSteps = 8;

    private Collider? _surface;
    private int _tipLeft;
    private float _tipTurn;
    private Vector3 _normal;
    private Quaternion _surfaceTurn;
    private int _left;

    public readonly bool Active => _surface != null && _left > 0;

    public void Landed(Collider surface, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-6f)
        {
            Clear();
            return;
        }
        _surface = surface;
        _normal = Vector3.Normalize(normal);
        _surfaceTurn = surface.transform.rotation;
        _left = Steps;
    }

    public void Clear()
    {
        _surface = null;
        _left = 0;
        _tipLeft = 0;
    }

    /// <summary>
    /// Called once per physics step while the bottle is on the ground. True in the step a bottle that came down
    /// hanging over an edge starts to tip off it (the caller plays its knock).
    /// </summary>
    public bool Step(Rigidbody body)
    {
        if (_tipLeft > 0)
        {
            _tipLeft--;
            var w = body.angularVelocity;
            if (w.Z * MathF.Sign(_tipTurn) < TipRate) body.angularVelocity = new Vector3(w.X, w.Y, _tipTurn);
            return false;
        }
        if (!Active) return false;
        bool touchdown = _left == Steps;
        _left--;
        if (!_surface!.isActiveAndEnabled) { Clear(); return false; }
        if (SupportSpan.Of(_surface) is not var (min, max)) return false;
        if (body.position.X < min || body.position.X > max)
        {
            if (!touchdown) return false;
            // A top toward +X is a turn the negative way about Z.
            _tipTurn = body.position.X > max ? -TipRate : TipRate;
            _tipLeft = TipSteps;
            _left = 0;
            body.angularVelocity = new Vector3(0f, 0f, _tipTurn);
            return true;
        }
        var turned = _surface.transform.rotation * Quaternion.Inverse(_surfaceTurn);
        float lean = Lean(body.rotation, Vector3.Transform(_normal, turned));
        if (MathF.Abs(lean) > MaxLean * MathUtil.Deg2Rad) return false;
        body.angularVelocity = new Vector3(0f, 0f, -lean / CloseTime);
        return false;
    }

    /// <summary>Signed angle (radians, about Z) from the surface normal to the bottle's axis.</summary>
    public static float Lean(Quaternion rotation, Vector3 normal)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float cross = normal.X * up.Y - normal.Y * up.X;
        return MathF.Atan2(cross, Vector3.Dot(normal, up));
    }
}
