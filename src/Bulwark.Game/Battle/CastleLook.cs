using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Battle;

/// <summary>
/// The castle's shapes: a courtyard inside four curtain walls with battlements, a gate in the wall that faces the
/// enemies (+x), a keep with its banner, and four round corner towers with roofs. Every piece is a renderer on the
/// castle object itself, named by its part, so the front end can darken, break and bring it down as it loses health.
/// </summary>
public static class CastleLook
{
    /// <summary>Towers stand this many times the castle's height.</summary>
    public const float TowerHeight = 1.45f;

    public const string WallPart = "castle";
    public const string TowerPart = "castle tower";
    public const string KeepPart = "keep";
    public const string BattlementPart = "battlement";
    public const string GatePart = "gate";
    public const string RoofPart = "roof";
    public const string BannerPart = "banner";

    public static void Build(SceneBuilder b, GameObject castle, Vector3 size, Material wall, Material tower)
    {
        var floor = new Material("courtyard", new Color(0.5f, 0.47f, 0.42f));
        var gate = new Material("gate", new Color(0.36f, 0.24f, 0.14f));
        var roof = new Material("roof", new Color(0.62f, 0.2f, 0.16f));
        var banner = new Material("banner", new Color(0.22f, 0.4f, 0.78f));
        var pole = new Material("pole", new Color(0.35f, 0.3f, 0.25f));
        var half = size / 2f;
        var height = size.Y * 0.75f;
        var thick = MathF.Min(1.1f, size.X * 0.2f);
        var gap = MathF.Min(3.2f, size.Z * 0.3f);

        ShapeRenderers.Add(castle, Shape.Plane, new Vector3(size.X, 1f, size.Z), new Vector3(0f, 0.05f, 0f), floor, WallPart);
        // Back and side walls, then the front on both sides of the gate.
        ShapeRenderers.Add(castle, Shape.Box, new Vector3(thick, height, size.Z), new Vector3(-half.X + thick / 2f, height / 2f, 0f), wall, WallPart);
        foreach (var z in new[] { -1f, 1f })
        {
            ShapeRenderers.Add(castle, Shape.Box, new Vector3(size.X, height, thick), new Vector3(0f, height / 2f, z * (half.Z - thick / 2f)), wall, WallPart);
            var front = half.Z - gap / 2f;
            ShapeRenderers.Add(castle, Shape.Box, new Vector3(thick, height, front), new Vector3(half.X - thick / 2f, height / 2f, z * (gap / 2f + front / 2f)), wall, WallPart);
        }
        var doorHeight = height * 0.72f;
        ShapeRenderers.Add(castle, Shape.Box, new Vector3(thick, height - doorHeight, gap + 0.2f), new Vector3(half.X - thick / 2f, doorHeight + (height - doorHeight) / 2f, 0f), wall, WallPart);
        ShapeRenderers.Add(castle, Shape.Box, new Vector3(0.3f, doorHeight, gap), new Vector3(half.X - thick * 0.4f, doorHeight / 2f, 0f), gate, GatePart);
        for (var i = -1; i <= 1; i++)
            ShapeRenderers.Add(castle, Shape.Box, new Vector3(0.12f, doorHeight * 0.96f, 0.14f), new Vector3(half.X + 0.05f, doorHeight * 0.48f, i * gap * 0.3f), pole, GatePart);

        Battlements(castle, wall, new Vector3(half.X - thick * 0.3f, height, 0f), Vector3.UnitZ, size.Z, gapAt: 0f, gap);
        Battlements(castle, wall, new Vector3(-half.X + thick * 0.3f, height, 0f), Vector3.UnitZ, size.Z, gapAt: float.NaN, 0f);
        Battlements(castle, wall, new Vector3(0f, height, half.Z - thick * 0.3f), Vector3.UnitX, size.X, gapAt: float.NaN, 0f);
        Battlements(castle, wall, new Vector3(0f, height, -half.Z + thick * 0.3f), Vector3.UnitX, size.X, gapAt: float.NaN, 0f);

        // The keep, back from the gate, with its banner.
        var keep = new Vector3(MathF.Min(3f, size.X * 0.5f), size.Y * 1.2f, MathF.Min(5f, size.Z * 0.32f));
        var keepAt = new Vector3(-half.X * 0.25f, 0f, 0f);
        ShapeRenderers.Add(castle, Shape.Box, keep, keepAt + new Vector3(0f, keep.Y / 2f, 0f), tower, KeepPart);
        for (var x = -1; x <= 1; x += 2)
            for (var z = -1; z <= 1; z += 2)
                ShapeRenderers.Add(castle, Shape.Box, new Vector3(0.6f, 0.7f, 0.6f), keepAt + new Vector3(x * (keep.X / 2f - 0.3f), keep.Y + 0.35f, z * (keep.Z / 2f - 0.3f)), tower, BattlementPart);
        ShapeRenderers.Add(castle, Shape.Cylinder, new Vector3(0.12f, 2.6f, 0.12f), keepAt + new Vector3(0f, keep.Y + 1.3f, 0f), pole, BannerPart);
        ShapeRenderers.Add(castle, Shape.Box, new Vector3(0.06f, 0.9f, 1.4f), keepAt + new Vector3(0f, keep.Y + 2.1f, 0.72f), banner, BannerPart);

        var towerSize = new Vector3(size.X * 0.4f, size.Y * TowerHeight, size.X * 0.4f);
        foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var at = new Vector3(x * half.X, 0f, z * half.Z);
            ShapeRenderers.Add(castle, Shape.Cylinder, towerSize, at + new Vector3(0f, towerSize.Y / 2f, 0f), tower, TowerPart);
            ShapeRenderers.Add(castle, Shape.Cylinder, new Vector3(towerSize.X * 1.18f, 0.5f, towerSize.Z * 1.18f), at + new Vector3(0f, towerSize.Y - 0.25f, 0f), tower, TowerPart);
            ShapeRenderers.Add(castle, Shape.Cone, new Vector3(towerSize.X * 1.3f, towerSize.X * 1.3f, towerSize.X * 1.3f), at + new Vector3(0f, towerSize.Y + towerSize.X * 0.65f, 0f), roof, RoofPart);
        }
    }

    /// <summary>Merlons every 1.4 units along a wall top, leaving out the stretch over the gate.</summary>
    private static void Battlements(GameObject castle, Material wall, Vector3 centre, Vector3 along, float length, float gapAt, float gap)
    {
        var count = Math.Max(2, (int)(length / 1.4f));
        for (var i = 0; i < count; i++)
        {
            var t = (i + 0.5f) / count * length - length / 2f;
            if (!float.IsNaN(gapAt) && MathF.Abs(t - gapAt) < gap / 2f) continue;
            ShapeRenderers.Add(castle, Shape.Box, new Vector3(0.6f, 0.7f, 0.6f), centre + along * t + new Vector3(0f, 0.35f, 0f), wall, BattlementPart);
        }
    }
}
