/*
 * Builds each catapult of the content straight into the scene, as a live object and not a
 * template. Each one gets a Mortira, which keeps the timer, a model whose animator swings on
 * Mortira's cue, and a particle effect that carries the shot and its damage. All share two
 * materials and one controller. Without catapult content nothing is built; without the shop or its
 * catapult item the shots keep their authored damage.
 */
using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Catapults;

/// <summary>The catapults behind the castle's lines, each with its shot effect landing on the enemies' road.</summary>
public sealed class CatapultsPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        if (scene.Content<CatapultContent>() is not { } content) return;
        var b = scene.B;
        var root = b.Create("Catapults").Transform;
        var wood = new Material("catapult wood", new Color(0.45f, 0.3f, 0.18f));
        var dark = new Material("catapult frame", new Color(0.3f, 0.2f, 0.12f));
        var controller = Controller();
        var shop = scene.Content<ShopContent>();
        var item = shop?.Item(ShopContent.CatapultsKind);
        for (var i = 0; i < content.Catapults.Count; i++)
        {
            var def = content.Catapults[i];
            var go = b.Create("Catapult " + i.ToString(CultureInfo.InvariantCulture), root);
            go.Transform.Position = def.Position.ToVector3();
            var toTarget = def.Target.ToVector3() - go.Transform.Position;
            // Flattened so the catapult only turns and does not tilt: from a height of 2 towards a
            // target on the ground it still stands level. The target must differ from the position
            // in X or Z, as a zero vector has no direction.
            toTarget.Y = 0f;
            go.Transform.Rotation = QuaternionUtil.LookRotation(Vector3.Normalize(toTarget));
            go.AddComponent<AudioSource>().Clip = "catapult";
            var mortira = go.AddComponent<Mortira>();
            mortira.attackTImer = def.AttackTImer;
            // Both values are needed for Mortira to look up the attack by upgrade level at each
            // shot. Left null, they make it skip that step.
            if (shop is not null && item is not null)
            {
                mortira._attackByLevel = shop.CatapultAttack;
                mortira._levelKey = SaveKeys.For(SaveKeys.UpgradeLevelPrefix, item.Id);
            }

            Shape(b, go.Transform, "Base", Engine.Shape.Box, new Vector3(1.8f, 0.5f, 2.4f), new Vector3(0f, 0.35f, 0f), dark);
            // Four wheels, one for each pairing of the two X and two Z values. The centre height
            // of 0.35 is half the 0.7 diameter, so they touch the ground.
            foreach (var x in new[] { -0.9f, 0.9f })
                foreach (var z in new[] { -0.9f, 0.9f })
                    Shape(b, go.Transform, "Wheel", Engine.Shape.Cylinder, new Vector3(0.7f, 0.2f, 0.7f), new Vector3(x, 0.35f, z), dark, rollToSide: true);
            // Arm, bucket and launch point hang under the animated model, while the base and
            // wheels stay outside it and keep still.
            var model = b.Create("Model", go.Transform);
            model.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
            var animator = model.AddComponent<Animator>();
            animator.Controller = controller;
            Shape(b, model.Transform, "Arm", Engine.Shape.Box, new Vector3(0.25f, 0.25f, 2.6f), new Vector3(0f, 0.6f, -0.4f), wood);
            Shape(b, model.Transform, "Bucket", Engine.Shape.Box, new Vector3(0.6f, 0.3f, 0.6f), new Vector3(0f, 0.7f, -1.6f), wood);
            var launch = b.Create("LaunchPoint", model.Transform);
            launch.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.6f);
            mortira._animator = animator;

            var shot = b.Create("Shot", go.Transform);
            // Set in world space, so the effect sits at the target although its parent is the
            // catapult; the flight begins at LaunchPoint.
            shot.Transform.Position = def.Target.ToVector3();
            var ps = shot.AddComponent<ParticleSystem>();
            ps.HitKind = ParticleHitKind.Area;
            ps.FlightTime = content.Shot.FlightTime;
            ps.HitRadius = content.Shot.HitRadius;
            ps.ArcHeight = content.Shot.ArcHeight;
            ps.LaunchPoint = launch.Transform;
            // Long enough for the burst where the stone lands.
            ps.Duration = content.Shot.FlightTime + 0.6f;
            ps.EmissionRate = 0f;
            ps.StartColor = new Color(0.55f, 0.45f, 0.32f);
            ps.StartSize = 0.45f;
            // The starting damage, which Mortira overwrites before a shot when it has the shop's
            // table and key.
            shot.AddComponent<ParticleCollisionDamage>().damage = content.Shot.Damage;
            // Mortira.Start finds the damage component through this field, so the field and the
            // component must both be in place before Start runs.
            mortira.particle = ps;
        }
    }

    private static void Shape(SceneBuilder b, Transform parent, string name, Engine.Shape shape, Vector3 size, Vector3 at, Material material, bool rollToSide = false)
    {
        var go = b.Create(name, parent);
        go.Transform.LocalPosition = at;
        // A quarter turn about Z lays the cylinder's upright axis along X, so its 0.2 height
        // becomes the wheel's thickness.
        if (rollToSide) go.Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, 90f);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        // The size goes on the renderer and not on the transform's scale, so anything parented to
        // the object would not be stretched.
        r.Size = size;
        r.Material = material;
        r.Part = "catapult";
    }

    /// <summary>Stands until "attack", swings once, stands again: the front end draws the swing.</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController { DefaultState = "idle" };
        var idle = new AnimatorState("idle");
        var attack = new AnimatorState("attack", 0.6f, loop: false);
        attack.Transitions.Add(new AnimatorTransition("idle") { ExitTime = 1f });
        c.States.AddRange(new[] { idle, attack });
        // Uses the constant Mortira hashes for its trigger, so the two names cannot drift apart.
        c.AnyStateTransitions.Add(new AnimatorTransition("attack", new AnimatorCondition(Mortira.AttackCue, ConditionMode.Trigger)));
        return c;
    }
}
