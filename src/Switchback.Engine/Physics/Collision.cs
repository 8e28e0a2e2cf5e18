namespace Switchback.Engine.Physics;

/// <summary>
/// A contact between two colliders as a callback receives it: the other side and where they touch.
/// The engine reuses the instance for the same pair from step to step; copy what you keep.
/// </summary>
public class Collision
{
    private ContactPoint[] _contacts;
    private int _contactCount;

    public Collision()
        : this(4)
    {
    }

    internal Collision(int capacity) => _contacts = new ContactPoint[capacity];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other side's object: its body's object when it has a body.</summary>
    public SceneObject SceneObject => Rigidbody is { } rb ? rb.SceneObject : Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the other side relative to this one at the contact, when it began or last touched.</summary>
    public Vec3 RelativeVelocity { get; internal set; }

    public int ContactCount => _contactCount;

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, _contactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)_contactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies the contact points into a caller's buffer; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> into)
    {
        var n = Math.Min(into.Length, _contactCount);
        _contacts.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal void ClearContacts() => _contactCount = 0;

    /// <summary>Forgets both sides and every contact point, so a pooled collision keeps no old scene alive.</summary>
    internal void Release()
    {
        Array.Clear(_contacts);
        _contactCount = 0;
        Collider = ThisCollider = null!;
        RelativeVelocity = default;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (_contactCount == _contacts.Length)
        {
            Array.Resize(ref _contacts, _contacts.Length * 2);
        }

        _contacts[_contactCount++] = contact;
    }
}
