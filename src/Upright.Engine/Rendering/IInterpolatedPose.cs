using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Implemented by components whose pose advances only at fixed steps (physics bodies), so drawing can place them
/// between the last two steps and 50 Hz motion looks smooth at any frame rate.
/// </summary>
public interface IInterpolatedPose
{
    /// <summary>The world pose a fraction (0..1) of the way from the previous step's pose to the latest one.</summary>
    bool TryGetInterpolatedPose(float fraction, out Vector3 position, out Quaternion rotation);
    /// <summary>True for bodies that move under physics (they get a soft shadow).</summary>
    bool IsDynamicBody { get; }
}
