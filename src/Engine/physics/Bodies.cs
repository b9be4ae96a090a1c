namespace Engine.Physics;

/// <summary>
/// A kinematic rigid body: it is never moved by forces. It groups the colliders on its object and
/// its children (their hits report its transform) and its object hears their contacts too.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Always true: bodies here only move where they are put.</summary>
    public bool isKinematic => true;

    public Vector3 position { get => Transform.position; set => Transform.position = value; }
    public Quaternion rotation { get => Transform.rotation; set => Transform.rotation = value; }

    public void MovePosition(Vector3 to) => Transform.position = to;
    public void MoveRotation(Quaternion to) => Transform.rotation = to;

    protected override void OnEnable() => PhysicsWorld.BodiesChanged();
    protected override void OnDisable() => PhysicsWorld.BodiesChanged();
}

/// <summary>The 2D kind of <see cref="Rigidbody"/>, for 2D colliders.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public bool isKinematic => true;

    public Vector2 position { get => Transform.position; set => Transform.position = new Vector3(value.x, value.y, Transform.position.z); }

    public void MovePosition(Vector2 to) => position = to;

    protected override void OnEnable() => PhysicsWorld.BodiesChanged();
    protected override void OnDisable() => PhysicsWorld.BodiesChanged();
}

/// <summary>What a character controller's last move touched.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along the solid (non-trigger) colliders
/// it meets instead of entering them, and tells which of its sides touched something.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>Surfaces steeper than this (degrees) count as sides, not ground.</summary>
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    /// <summary>Gap kept between the capsule and what it stands on.</summary>
    public float skinWidth = 0.01f;

    public CharacterController() { direction = 1; height = 2f; radius = 0.5f; }

    /// <summary>What the last <see cref="Move"/> touched.</summary>
    public CollisionFlags collisionFlags { get; private set; }
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;
    /// <summary>Units per second of the last move.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at solid colliders and sliding along them.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        var t = Transform;
        var start = t.position;
        Segment(out _, out _, out float r);
        float len = motion.magnitude;
        int steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r * 0.5f, 1e-4f)), 1, 64);
        var step = motion / steps;
        for (int k = 0; k < steps; k++)
        {
            t.position += step;
            flags |= PhysicsWorld.Separate(this, step);
        }
        collisionFlags = flags;
        float dt = Time.DeltaTime;
        velocity = dt > 0 ? (t.position - start) / dt : Vector3.zero;
        return flags;
    }

    /// <summary>Moves by speed × the frame time, with a fall of 9.81 units per second squared.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        var fall = isGrounded ? -0.1f : velocity.y - 9.81f * dt;
        Move(new Vector3(speed.x * dt, fall * dt, speed.z * dt));
        return isGrounded;
    }
}
