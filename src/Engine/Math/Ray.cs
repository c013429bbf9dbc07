namespace Engine;

/// <summary>A half line from an origin along a unit direction.</summary>
public struct Ray
{
    Vec3 dir;
    public Vec3 origin;

    public Ray(Vec3 origin, Vec3 direction) { this.origin = origin; dir = direction.normalized; }

    public Vec3 direction { readonly get => dir; set => dir = value.normalized; }

    public readonly Vec3 GetPoint(float distance) => origin + dir * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {dir}";
}
