using System.Numerics;

namespace Upright.Engine;

/// <summary>One contact point of a collision, its normal pointing from the other surface toward this body.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>What a collision callback receives: the other object and the contact points.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider thisCollider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
        this.contacts = contacts;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public Collider thisCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.GetComponentInParent<Rigidbody>();
    public ContactPoint[] contacts { get; }
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
    public Vector3 relativeVelocity { get; }
}
