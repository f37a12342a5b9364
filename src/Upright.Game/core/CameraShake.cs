using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A short, fading shake of the camera's aim. It turns the view a fraction of a degree and never moves the camera,
/// so the follow logic that owns the camera's position is left alone; the aim is back exactly where it was after.
/// </summary>
public sealed class CameraShake : MonoBehaviour
{
    private Quaternion _rest;
    private float _left, _length, _degrees;
    private uint _seed = 1;

    public bool isShaking => _left > 0f;

    public void Shake(float seconds, float degrees)
    {
        if (!isShaking) _rest = transform.localRotation;
        _length = _left = Math.Max(0.01f, seconds);
        _degrees = degrees;
    }

    protected override void LateUpdate()
    {
        if (!isShaking) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            transform.localRotation = _rest;
            return;
        }
        float fade = _left / _length;
        float a = _degrees * fade * MathUtil.Deg2Rad;
        var jitter = Quaternion.CreateFromYawPitchRoll(Next() * a, Next() * a, Next() * a * 0.5f);
        transform.localRotation = _rest * jitter;
    }

    /// <summary>A cheap repeatable value in [-1, 1]; the shake needs no quality randomness.</summary>
    private float Next()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return (_seed >> 8) / (float)(1 << 23) - 1f;
    }
}
