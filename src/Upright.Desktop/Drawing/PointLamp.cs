using System.Numerics;

namespace Upright.Desktop;

/// <summary>A lamp as the lit shader takes it: where it is, its colour times its intensity, and how far it reaches.</summary>
public readonly record struct PointLamp(Vector3 Position, Vector3 Colour, float Range);
