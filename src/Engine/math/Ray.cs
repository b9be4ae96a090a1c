/*
 * A ray whose direction is normalized on construction and on every assignment, so GetPoint's
 * distance measures length along it from the origin.
 */
namespace Engine;

public struct Ray
{
    Vector3 dir;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; dir = direction.normalized; }

    public Vector3 direction { readonly get => dir; set => dir = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {dir}";
}
