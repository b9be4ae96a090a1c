using Engine.Events;

namespace Engine.Physics;

/// <summary>
/// Put beside a camera: the event router then hands the pointer to the 3D colliders that camera
/// sees (on the layers of <see cref="eventMask"/> and the camera's culling mask), behind the UI the
/// camera draws, nearest first, between the camera's near and far planes. The hit's world position
/// is where the camera's ray meets the collider.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    public int eventMask = -1;
    /// <summary>How far from the camera colliders are met.</summary>
    public float maxDistance = float.PositiveInfinity;
    readonly List<RaycastHit> hits = [];

    internal void Raycast(Camera camera, Vector2 screen, List<UiHit> into)
    {
        var ray = camera.ScreenPointToRay(new Vector3(screen.x, screen.y, 0));
        // from the near plane to the far one
        float reach = MathF.Min(maxDistance, MathF.Max(0, camera.FarClipPlane - camera.NearClipPlane) / MathF.Max(1e-6f, Vector3.Dot(ray.direction, camera.Transform.forward)));
        PhysicsWorld.HitsAlong(ray, reach, eventMask & camera.CullingMask, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            into.Add(new UiHit { Collider = h.collider, Camera = camera, Distance = h.distance, ScreenPosition = screen, WorldPosition = h.point, Rank = into.Count });
        }
        hits.Clear();
    }
}

/// <summary>
/// The 2D kind of <see cref="PhysicsRaycaster"/>: the 2D colliders under the point where the
/// camera's ray crosses the 2D plane (z = 0), nearest the camera (lowest z in front of it) first,
/// equal depths in enabling order.
/// </summary>
public sealed class Physics2DRaycaster : Behaviour
{
    public int eventMask = -1;
    readonly List<Collider2D> found = [];
    readonly List<float> depths = [];

    internal void Raycast(Camera camera, Vector2 screen, List<UiHit> into)
    {
        // where the camera's ray through the point crosses the 2D plane (z = 0)
        var ray = camera.ScreenPointToRay(new Vector3(screen.x, screen.y, 0));
        var world = ray.origin;
        if (MathF.Abs(ray.direction.z) > 1e-6f) world = ray.GetPoint(-ray.origin.z / ray.direction.z);
        float camZ = camera.Transform.position.z;
        PhysicsWorld.CollidersAt(new Vector2(world.x, world.y), eventMask & camera.CullingMask, found);
        depths.Clear();
        for (int i = 0; i < found.Count; i++) depths.Add(found[i].Transform.position.z - camZ);
        // insertion: stable for equal depths
        for (int i = 1; i < found.Count; i++)
        {
            var c = found[i];
            float d = depths[i];
            int j = i - 1;
            while (j >= 0 && depths[j] > d) { found[j + 1] = found[j]; depths[j + 1] = depths[j]; j--; }
            found[j + 1] = c;
            depths[j + 1] = d;
        }
        for (int i = 0; i < found.Count; i++)
        {
            if (depths[i] < 0) continue; // behind the camera
            var c = found[i];
            var at = new Vector3(world.x, world.y, c.Transform.position.z);
            into.Add(new UiHit { Collider = c, Camera = camera, Distance = depths[i], ScreenPosition = screen, WorldPosition = at, Rank = into.Count });
        }
        found.Clear();
    }
}
