namespace Engine.Physics;

/// <summary>The other party of a collision contact. The step hands the same instance to every handler: read it during the call.</summary>
public sealed class Collision
{
    public Collider collider;
    public SceneObject gameObject => collider?.SceneObject;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    /// <summary>The other party's rigid body's transform, else its collider's.</summary>
    public Transform transform => rigidbody?.Transform ?? collider?.Transform;
}

public sealed class Collision2D
{
    public Collider2D collider;
    public SceneObject gameObject => collider?.SceneObject;
    public Rigidbody2D rigidbody => collider?.attachedRigidbody;
    public Transform transform => rigidbody?.Transform ?? collider?.Transform;
}

/// <summary>Hears the 3D trigger contacts of its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

public interface ICollisionHandler
{
    void OnCollisionEnter(Collision c);
    void OnCollisionStay(Collision c);
    void OnCollisionExit(Collision c);
}

public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

public interface ICollision2DHandler
{
    void OnCollisionEnter2D(Collision2D c);
    void OnCollisionStay2D(Collision2D c);
    void OnCollisionExit2D(Collision2D c);
}

/// <summary>What a 3D query met: where, the surface normal there, how far along the ray or sweep, and what.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Rigidbody rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the collider's rigid body when it has one, else the collider's.</summary>
    public readonly Transform transform => rigidbody?.Transform ?? collider?.Transform;
}

public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public readonly Rigidbody2D rigidbody => collider?.attachedRigidbody;
    public readonly Transform transform => rigidbody?.Transform ?? collider?.Transform;
}
