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
        var castle = BuildCastle(b, field.Castle);
        var target = b.Create("Target");
        target.Transform.Position = field.Target.ToVector3();
        var points = BuildSpawnPoints(b, field.SpawnPoints);
        var deadParticles = b.Create("DeadParticles").AddComponent<ParticleSystem>();
        deadParticles.Duration = 0.8f;
        deadParticles.StartColor = field.Effects.Death;
        deadParticles.StartSize = 0.35f;
        deadParticles.EmissionRate = 120f;
        scene.Provide(new Battlefield(target.Transform, points, deadParticles, castle));
    }

    private static void BuildCamera(SceneBuilder b, CameraDef def)
    {
        var go = b.Create("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = def.FieldOfView;
        var fit = go.AddComponent<CameraFit>();
        fit._camera = camera;
        fit._fieldOfView = def.FieldOfView;
        go.Transform.Position = def.Position.ToVector3();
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
        var size = def.Size.ToVector3();
        var wall = new Material("castle wall", def.WallColor);
        var tower = new Material("castle tower", def.TowerColor);
        var keep = go.AddComponent<MeshRenderer>();
        keep.Shape = Shape.Box;
        keep.Size = size;
        keep.Offset = new Vector3(0f, size.Y / 2f, 0f);
        keep.Material = wall;
        keep.Part = "castle";
        // Corner towers with roofs, so the castle reads as one from above.
        foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var t = b.Create("Tower", go.Transform);
            t.Transform.LocalPosition = new Vector3(x * size.X / 2f, 0f, z * size.Z / 2f);
            var towerSize = new Vector3(size.X * 0.35f, size.Y * 1.35f, size.X * 0.35f);
            var body = t.AddComponent<MeshRenderer>();
            body.Shape = Shape.Cylinder;
            body.Size = towerSize;
            body.Offset = new Vector3(0f, towerSize.Y / 2f, 0f);
            body.Material = tower;
            var roof = b.Create("Roof", t.Transform);
            roof.Transform.LocalPosition = new Vector3(0f, towerSize.Y, 0f);
            var cone = roof.AddComponent<MeshRenderer>();
            cone.Shape = Shape.Cone;
            cone.Size = new Vector3(towerSize.X * 1.3f, towerSize.X * 1.2f, towerSize.X * 1.3f);
            cone.Offset = new Vector3(0f, cone.Size.Y / 2f, 0f);
            cone.Material = new Material("roof", new Color(0.55f, 0.18f, 0.15f));
        }
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = def.TriggerSize.ToVector3();
        trigger.Center = new Vector3(0f, def.TriggerSize.Y / 2f, 0f);
        var castle = go.AddComponent<MainBuild>();
        castle.health = def.Health;

        // Just above the tower tops, so the bar reads as the castle's; its fill dark enough that the white value
        // reads on it as well as on the empty part.
        var (barObject, fill, value) = Ui.WorldBar(b, go.Transform, "HealthBar", new Vector3(0f, size.Y * 1.35f + 1.5f, 0f),
            32f, new Vector2(240f, 40f), new Color(0.1f, 0.1f, 0.1f, 0.85f), new Color(0.16f, 0.52f, 0.2f), 30);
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
            r.Offset = new Vector3(0f, 0.04f, 0f);
            r.Material = marker;
            list.Add(p.Transform);
        }
        return list;
    }
}
