/*
 * Creates the battlefield's objects from the Battlefield definition in BattleContent and provides
 * the places other parts need as one Battlefield record. Build runs a helper for each piece; the
 * road and the props are optional, the rest is always made. The road is computed from the same
 * spawn and target coordinates that place the transforms, so the two line up. The record is
 * provided last, so a part that asks for it has to be built after this one.
 */
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Battle;

/// <summary>The places of the battle, handed to the parts that use them.</summary>
public sealed record Battlefield(Transform Target, List<Transform> SpawnPoints, ParticleSystem DeadParticles, MainBuild Castle);

/// <summary>The battlefield: camera, ground, castle with its health bar, the target, the spawn points and the shared death effect.</summary>
public sealed class BattlefieldPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var field = scene.RequireContent<BattleContent>().Battlefield;
        BuildCamera(b, field.Camera);
        BuildGround(b, field.Ground);
        // Takes the authored coordinates rather than transforms, because the target and spawn
        // point objects are only created further down.
        if (field.Road is { } road) BuildRoad(b, road, field.SpawnPoints, field.Target.ToVector3());
        if (field.Props is { } props) BuildProps(b, props);
        var castle = BuildCastle(b, field.Castle);
        // An empty object with nothing to draw; only its position matters.
        var target = b.Create("Target");
        target.Transform.Position = field.Target.ToVector3();
        var points = BuildSpawnPoints(b, field.SpawnPoints);
        var deadParticles = b.Create("DeadParticles").AddComponent<ParticleSystem>();
        // At 120 particles a second, 0.8 seconds of emission comes to about 96 particles.
        deadParticles.Duration = 0.8f;
        deadParticles.StartColor = field.Effects.Death;
        deadParticles.StartSize = 0.35f;
        deadParticles.EmissionRate = 120f;
        // The list keeps the content's order, so index i is authored spawn point i.
        scene.Provide(new Battlefield(target.Transform, points, deadParticles, castle));
    }

    private static void BuildCamera(SceneBuilder b, CameraDef def)
    {
        var go = b.Create("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = def.FieldOfView;
        var fit = go.AddComponent<CameraFit>();
        fit._camera = camera;
        // Holds the same authored angle as the camera itself; change both together.
        fit._fieldOfView = def.FieldOfView;
        go.Transform.Position = def.Position.ToVector3();
        // LookRotation takes a direction, not a point, hence the subtraction. LookAt must differ
        // from Position, or there is no direction to face.
        go.Transform.Rotation = QuaternionUtil.LookRotation(def.LookAt.ToVector3() - def.Position.ToVector3());
    }

    private static void BuildGround(SceneBuilder b, GroundDef def)
    {
        var r = b.Create("Ground").AddComponent<MeshRenderer>();
        r.Shape = Shape.Plane;
        r.Size = new Vector3(def.Width, 1f, def.Depth);
        r.Material = new Material("ground", def.Color);
        r.Part = "ground";
    }

    private static MainBuild BuildCastle(SceneBuilder b, CastleDef def)
    {
        var go = b.Create("Castle");
        go.Transform.Position = def.Position.ToVector3();
        // Drives the walls, the towers and the height of the health bar, while the trigger below
        // has its own size. With a Y of 4 the towers reach 5.8 and the bar hangs at 8.
        var size = def.Size.ToVector3();
        var wall = new Material("castle wall", def.WallColor);
        var tower = new Material("castle tower", def.TowerColor);
        CastleLook.Build(b, go, size, wall, tower);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = def.TriggerSize.ToVector3();
        // Raised by half its height so the box stands on the castle's base: a trigger 6 high is
        // centred at 3.
        trigger.Center = new Vector3(0f, def.TriggerSize.Y / 2f, 0f);
        var castle = go.AddComponent<MainBuild>();
        castle.health = def.Health;

        // Just above the tower tops, so the bar reads as the castle's; its fill dark enough that the white value
        // reads on it as well as on the empty part.
        var (barObject, fill, value) = Ui.WorldBar(b, go.Transform, "HealthBar", new Vector3(0f, size.Y * CastleLook.TowerHeight + 2.2f, 0f),
            32f, new Vector2(240f, 40f), new Color(0.1f, 0.1f, 0.1f, 0.85f), new Color(0.16f, 0.52f, 0.2f), 30);
        // The links run both ways: the castle holds the text that shows its health, and the bar
        // holds the castle.
        castle._healthDisplayText = value;
        var bar = barObject.AddComponent<CastleHealthBar>();
        bar._mainBuild = castle;
        bar._fill = fill;
        return castle;
    }

    private static List<Transform> BuildSpawnPoints(SceneBuilder b, IReadOnlyList<Vec3> points)
    {
        var root = b.Create("SpawnPoints");
        var list = new List<Transform>();
        var marker = new Material("spawn marker", new Color(0.35f, 0.25f, 0.2f));
        for (var i = 0; i < points.Count; i++)
        {
            var p = b.Create("SpawnPoint " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            p.Transform.Position = points[i].ToVector3();
            var r = p.AddComponent<MeshRenderer>();
            r.Shape = Shape.Cylinder;
            r.Size = new Vector3(2.4f, 0.08f, 2.4f);
            // Half the disc's thickness of 0.08, so its underside rests at the spawn point's
            // height.
            r.Offset = new Vector3(0f, 0.04f, 0f);
            r.Material = marker;
            r.Part = "spawn";
            list.Add(p.Transform);
        }
        return list;
    }

    /// <summary>A flat band from every spawn point to the target before the gate, with darker edges.</summary>
    private static void BuildRoad(SceneBuilder b, RoadDef def, IReadOnlyList<Vec3> spawnPoints, Vector3 target)
    {
        var root = b.Create("Road");
        var surface = new Material("road", def.Color);
        var edge = new Material("road edge", def.EdgeColor);
        for (var i = 0; i < spawnPoints.Count; i++)
        {
            var from = spawnPoints[i].ToVector3();
            var along = target - from;
            // Dropping the height difference keeps the leg level and makes its length the
            // horizontal distance.
            along.Y = 0f;
            var length = along.Length();
            // A spawn point practically on the target has no direction, and the division by length
            // below would break, so it gets no road piece.
            if (length < 1e-3f) continue;
            var piece = b.Create("Road " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            // The strips are centred on the piece, so it sits midway and they reach equally far
            // both ways.
            piece.Transform.Position = (from + target) / 2f;
            // Turns local z along the leg; in the strip sizes below, x is therefore width and z is
            // length.
            piece.Transform.Rotation = QuaternionUtil.LookRotation(along / length);
            // Each leg runs on past both ends a little, so the legs meet without gaps; the edges are strips of their own
            // beside it rather than a wider band under it, so no pixel is drawn twice.
            var run = length + def.Width * 0.6f;
            // For a length of 20 and a width of 5 the run is 23, which is 1.5 past each end. Each
            // leg lies 0.002 higher than the one before, so surfaces that overlap near the target
            // don't share a height and flicker.
            RoadStrip(piece, surface, new Vector3(def.Width, 1f, run), Vector3.Zero, 0.03f + 0.002f * i);
            foreach (var s in new[] { -1f, 1f })
                RoadStrip(piece, edge, new Vector3(0.4f, 1f, run), new Vector3(s * (def.Width + 0.4f) / 2f, 0f, 0f), 0.025f + 0.002f * i);
        }
    }

    /// <summary>
    /// Adds one more renderer to the same piece, so a leg carries three: the surface and two edges.
    /// The offset is local and turns with the leg.
    /// </summary>
    private static void RoadStrip(GameObject piece, Material material, Vector3 size, Vector3 at, float lift)
    {
        var r = piece.AddComponent<MeshRenderer>();
        r.Shape = Shape.Plane;
        r.Size = size;
        r.Offset = at + new Vector3(0f, lift, 0f);
        r.Material = material;
        r.Part = "road";
    }

    /// <summary>Scenery from the battlefield's list: trees, pines, rocks, bushes and fences, shapes only (nothing collides).</summary>
    private static void BuildProps(SceneBuilder b, IReadOnlyList<PropDef> props)
    {
        var root = b.Create("Props");
        // The materials are made once and shared by the props, so changing one recolours each prop
        // that uses it.
        var bark = new Material("bark", new Color(0.42f, 0.29f, 0.18f));
        var leaves = new Material("leaves", new Color(0.27f, 0.55f, 0.24f));
        var needles = new Material("needles", new Color(0.16f, 0.4f, 0.25f));
        var stone = new Material("stone", new Color(0.55f, 0.55f, 0.52f));
        var bush = new Material("bush", new Color(0.33f, 0.58f, 0.26f));
        var wood = new Material("fence", new Color(0.55f, 0.4f, 0.25f));
        for (var i = 0; i < props.Count; i++)
        {
            var def = props[i];
            var go = b.Create("Prop " + def.Kind, root.Transform);
            go.Transform.Position = def.Position.ToVector3();
            go.Transform.Rotation = QuaternionUtil.Euler(0f, def.Turn, 0f);
            // Uniform scale; the sizes and offsets in the cases below are those of a prop at scale
            // 1.
            go.Transform.LocalScale = new Vector3(def.Scale);
            switch (def.Kind)
            {
                case "tree":
                    // Offsets place a shape's centre, so a trunk 1.6 high at 0.8 stands on the
                    // ground. The large crown starts at 1.45, just below the trunk's top, which
                    // leaves no gap.
                    ShapeRenderers.Add(go, Shape.Cylinder, new Vector3(0.45f, 1.6f, 0.45f), new Vector3(0f, 0.8f, 0f), bark, "tree");
                    ShapeRenderers.Add(go, Shape.Sphere, new Vector3(2.4f, 2.1f, 2.4f), new Vector3(0f, 2.5f, 0f), leaves, "tree");
                    ShapeRenderers.Add(go, Shape.Sphere, new Vector3(1.5f, 1.4f, 1.5f), new Vector3(0.5f, 3.3f, 0.2f), leaves, "tree");
                    break;
                case "pine":
                    ShapeRenderers.Add(go, Shape.Cylinder, new Vector3(0.35f, 1.0f, 0.35f), new Vector3(0f, 0.5f, 0f), bark, "tree");
                    // The lower cone spans 0.8 to 2.8 and the upper 2.15 to 3.85, so trunk and
                    // cones overlap into one outline.
                    ShapeRenderers.Add(go, Shape.Cone, new Vector3(2.2f, 2.0f, 2.2f), new Vector3(0f, 1.8f, 0f), needles, "tree");
                    ShapeRenderers.Add(go, Shape.Cone, new Vector3(1.6f, 1.7f, 1.6f), new Vector3(0f, 3.0f, 0f), needles, "tree");
                    break;
                case "rock":
                    // Centred at 0.3 with a half height of 0.5, the stone sinks 0.2 into the
                    // ground and looks embedded.
                    ShapeRenderers.Add(go, Shape.Sphere, new Vector3(1.8f, 1.0f, 1.4f), new Vector3(0f, 0.3f, 0f), stone, "rock");
                    ShapeRenderers.Add(go, Shape.Sphere, new Vector3(0.9f, 0.6f, 0.8f), new Vector3(0.9f, 0.15f, 0.4f), stone, "rock");
                    break;
                case "bush":
                    ShapeRenderers.Add(go, Shape.Sphere, new Vector3(1.4f, 1.0f, 1.4f), new Vector3(0f, 0.4f, 0f), bush, "bush");
                    ShapeRenderers.Add(go, Shape.Sphere, new Vector3(1.0f, 0.8f, 1.0f), new Vector3(0.7f, 0.3f, 0.3f), bush, "bush");
                    break;
                // Any kind not matched above is drawn as a fence without an error, so a new kind
                // needs its own case.
                default:
                    // A fence: three posts and two rails along its local x.
                    for (var p = -1; p <= 1; p++)
                        ShapeRenderers.Add(go, Shape.Box, new Vector3(0.18f, 1.1f, 0.18f), new Vector3(p * 2.2f, 0.55f, 0f), wood, "fence");
                    // The rails reach 2.3 to each side, just past the outer posts, which end at
                    // 2.29.
                    ShapeRenderers.Add(go, Shape.Box, new Vector3(4.6f, 0.12f, 0.08f), new Vector3(0f, 0.8f, 0f), wood, "fence");
                    ShapeRenderers.Add(go, Shape.Box, new Vector3(4.6f, 0.12f, 0.08f), new Vector3(0f, 0.45f, 0f), wood, "fence");
                    break;
            }
        }
    }
}
