/*
 * Lets code outside the object react to its 2D and 3D contacts without a component class of its
 * own. A caller fetches the relay with Get, then fills the delegate for each event it wants. When
 * the engine reports a contact, the matching handler invokes that delegate at once. Nothing is
 * queued, so a contact that arrives before its delegate is set is dropped.
 */
using Engine;
using Engine.Physics;

/// <summary>Trigger and collision relay: hands its object's contacts to script callbacks (own object, other object).</summary>
public class CollisionTriggerUtility : Component, ITrigger2DHandler, ICollision2DHandler, ITriggerHandler, ICollisionHandler
{
    public delegate void VoidDelegate(SceneObject me, SceneObject it);

    /// <summary>
    /// These are plain delegate fields, not events: assigning one replaces the handlers already
    /// there, while += keeps them.
    /// </summary>
    public VoidDelegate onTriggerEnter2D;
    public VoidDelegate onTriggerExit2D;
    public VoidDelegate onTriggerStay2D;
    public VoidDelegate onCollisionEnter2D;
    public VoidDelegate onCollisionExit2D;
    public VoidDelegate onCollisionStay2D;
    public VoidDelegate onTriggerEnter;
    public VoidDelegate onTriggerExit;
    public VoidDelegate onTriggerStay;
    public VoidDelegate onCollisionEnter;
    public VoidDelegate onCollisionExit;
    public VoidDelegate onCollisionStay;

    /// <summary>
    /// Reuses the relay already on the object, so repeated calls share one set of delegates.
    /// </summary>
    public static CollisionTriggerUtility Get(Transform transform)
        => transform.SceneObject.GetComponent<CollisionTriggerUtility>() ?? transform.SceneObject.AddComponent<CollisionTriggerUtility>();

    public void OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(SceneObject, other.SceneObject);
    public void OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(SceneObject, other.SceneObject);
    public void OnTriggerStay2D(Collider2D other) => onTriggerStay2D?.Invoke(SceneObject, other.SceneObject);
    /// <summary>
    /// Collision handlers take the other object from the contact record; trigger handlers take it
    /// from the collider they receive.
    /// </summary>
    public void OnCollisionEnter2D(Collision2D c) => onCollisionEnter2D?.Invoke(SceneObject, c.gameObject);
    public void OnCollisionExit2D(Collision2D c) => onCollisionExit2D?.Invoke(SceneObject, c.gameObject);
    public void OnCollisionStay2D(Collision2D c) => onCollisionStay2D?.Invoke(SceneObject, c.gameObject);
    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(SceneObject, other.SceneObject);
    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(SceneObject, other.SceneObject);
    public void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(SceneObject, other.SceneObject);
    public void OnCollisionEnter(Collision c) => onCollisionEnter?.Invoke(SceneObject, c.gameObject);
    public void OnCollisionExit(Collision c) => onCollisionExit?.Invoke(SceneObject, c.gameObject);
    public void OnCollisionStay(Collision c) => onCollisionStay?.Invoke(SceneObject, c.gameObject);
}
