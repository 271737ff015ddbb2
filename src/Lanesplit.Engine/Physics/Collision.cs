namespace Lanesplit.Engine;

/// <summary>A contact point of a collision: where, which way the surface faces, and how deep.
/// <see cref="Normal"/> points from the other collider towards this one (the surface normal of
/// the other collider); a negative <see cref="Separation"/> is a penetration depth.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a component learns about a collision with another collider. The physics layer keeps one
/// instance per contact pair and side and refills it for every callback, so read it inside the
/// callback; copy what must outlive it (<see cref="GetContacts(ContactPoint[])"/> fills a buffer).
/// </summary>
public sealed class Collision
{
    private ContactPoint[] contacts;
    private int count;
    private ContactPoint[]? exact;

    public Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        this.contacts = contacts;
        count = contacts.Length;
    }

    internal Collision()
    {
        Collider = null!;
        contacts = new ContactPoint[PhysicsSystem.PairContacts];
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one, taken before the step resolved the contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>Total impulse the solver applied on this side in the step (zero for triggers and exits).</summary>
    public Vector3 Impulse { get; private set; }
    public int ContactCount => count;
    public ContactPoint GetContact(int i) => (uint)i < (uint)count ? contacts[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Copies the contact points into a buffer; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(contacts, buffer, n);
        return n;
    }

    /// <summary>The contact points as an array of exactly <see cref="ContactCount"/> entries
    /// (allocates when the count changed since the last read).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            if (contacts.Length == count) return contacts;
            if (exact is null || exact.Length != count) exact = new ContactPoint[count];
            Array.Copy(contacts, exact, count);
            return exact;
        }
    }

    // ---- refilled by the physics layer ----

    internal void Reset(Collider other, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        count = 0;
    }

    /// <summary>Lets go of everything the last delivery pointed at (a pooled collision must not
    /// keep a destroyed scene alive).</summary>
    internal void Release()
    {
        Collider = null!;
        RelativeVelocity = default;
        Impulse = default;
        // The whole array: an exit delivery resets the count before the pair is released, and the
        // points of earlier deliveries still sit past it.
        Array.Clear(contacts);
        if (exact is not null) Array.Clear(exact);
        count = 0;
    }

    /// <summary>Moves the points held so far into a larger array.</summary>
    internal void Take(ContactPoint[] larger)
    {
        Array.Copy(contacts, larger, Math.Min(count, larger.Length));
        contacts = larger;
    }

    internal void Add(in ContactPoint p)
    {
        if (count == contacts.Length) Array.Resize(ref contacts, count * 2);
        contacts[count++] = p;
    }
}
