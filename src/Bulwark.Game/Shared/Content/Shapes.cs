using System.Text.Json.Serialization;

namespace Bulwark.Game.Shared.Content;

/// <summary>A point or size written as [x, y, z].</summary>
[JsonConverter(typeof(Vec3JsonConverter))]
public readonly record struct Vec3(float X, float Y, float Z)
{
    public Vector3 ToVector3() => new(X, Y, Z);
}

/// <summary>A shape to draw: kind, size, colour ("#rrggbb") and offset from its object.</summary>
public sealed record ShapeDef(Shape Shape, Vec3 Size, Color Color, Vec3 Offset = default)
{
    /// <summary>Draws this shape on <paramref name="go"/> in <paramref name="material"/>, as the unit piece <paramref name="part"/>.</summary>
    public MeshRenderer AddRenderer(GameObject go, string part, Material material) =>
        ShapeRenderers.Add(go, Shape, Size.ToVector3(), Offset.ToVector3(), material, part);
}

public static class ShapeRenderers
{
    /// <summary>Draws a <paramref name="shape"/> of <paramref name="size"/> on <paramref name="go"/>, moved by <paramref name="offset"/>.</summary>
    public static MeshRenderer Add(GameObject go, Shape shape, Vector3 size, Vector3 offset, Material material, string part)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Material = material;
        r.Part = part;
        return r;
    }
}
