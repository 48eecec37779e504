using System.Numerics;

namespace Tabletop.Engine;

/// <summary>A new contact as seen from one side: everything is about the other collider.</summary>
public class Collision
{
    readonly List<ContactPoint> m_contacts = new(4);

    internal Collision(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>This body's velocity minus the other's, at first contact.</summary>
    public Vector3 RelativeVelocity { get; }
    public IReadOnlyList<ContactPoint> Contacts => m_contacts;
    public int ContactCount => m_contacts.Count;
    public ContactPoint GetContact(int index) => m_contacts[index];
    /// <summary>The first contact's normal, pointing from the other collider towards this one; zero without contacts.</summary>
    public Vector3 Normal => m_contacts.Count > 0 ? m_contacts[0].Normal : Vector3.Zero;

    internal void AddContact(in ContactPoint c) => m_contacts.Add(c);
}
