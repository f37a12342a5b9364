using Upright.Engine;

namespace Upright.Game;

/// <summary>Common base of the room props that move under their own tween (sliders, tipping shelves).</summary>
public abstract class GenericInteractive : MonoBehaviour { }

/// <summary>How props recognise the bottle: the tag on its collider's object.</summary>
public static class PropContact
{
    public const string PlayerTag = "Player";

    public static bool IsBottle(GameObject? go) => go != null && go.CompareTag(PlayerTag);
    public static bool IsBottle(Collision c) => IsBottle(c.gameObject);
    public static bool IsBottle(Collider c) => c != null && IsBottle(c.gameObject);
}
