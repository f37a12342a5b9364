/*
 * Builds a Collision between a new box prop and the live bottle, so a test can choose the
 * contact's normal, tag and layer. With finds the bottle through BottleControl.Require, so a play
 * scene must be running first.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Game.Tests.Fixtures;

/// <summary>Hand-made contact records for the bottle, against props placed well off the course.</summary>
public static class Contacts
{
    public static Collision With(string name, Vector3 normal, string tag = "Untagged", int layer = 0)
    {
        var prop = new GameObject(name) { tag = tag, layer = layer };
        prop.transform.position = new Vector3(0, -50, 40);
        var collider = prop.AddComponent<BoxCollider>();
        var self = BottleControl.Require().GetComponent<Collider>()!;
        return new Collision(collider, self, new[] { new ContactPoint(Vector3.Zero, Vector3.Normalize(normal), 0f) }, Vector3.Zero);
    }

    /// <summary>
    /// Turns from +X towards +Y: 0 gives (1, 0, 0) and 90 gives about (0, 1, 0), straight up.
    /// </summary>
    public static Vector3 AtAngle(float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f), 0f);
}
