/*
 * Builds the warrior lines of a battle scene out of the loaded content. For each line definition,
 * one object gets a line component, a sound source and an upgrade core, and its warriors and rows
 * of stakes become child objects placed relative to it. Materials and the attack animator are made
 * once per build and shared by the warriors. The upgrade cores are then provided to the scene
 * together with their definitions, so code that looks them up must run after this build.
 */
using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Warriors;

/// <summary>The warrior lines, in content order, for the shop's cards and the battle screen's line buttons.</summary>
public sealed record WarriorLines(IReadOnlyList<WarriorsCoreUpgrade> Cores, IReadOnlyList<LineDef> Defs);

/// <summary>The warrior lines across the enemies' path: each line's upgrade, its warriors and its bayonets.</summary>
public sealed class WarriorsPart : IScenePart
{
    /// <summary>
    /// Works only from the scene's content and leaves its result in the scene through Provide.
    /// </summary>
    public void Build(SceneContext scene)
    {
        // Without warrior content nothing is built and no WarriorLines is provided, so a scene may
        // lack them.
        if (scene.Content<WarriorsContent>() is not { } warriors) return;
        var look = new WarriorLook(warriors.Look);
        var cores = new List<WarriorsCoreUpgrade>();
        foreach (var line in warriors.Lines) cores.Add(BuildLine(scene.B, look, line, warriors.BayonetDamage));
        // Cores were added in the order of Lines, so Cores[i] belongs to Defs[i]; a reader may
        // pair them by index.
        scene.Provide(new WarriorLines(cores, warriors.Lines));
    }

    /// <summary>
    /// Puts the line and its upgrade core on the same object and gives both the line's id. Children
    /// are created under that object's transform, so moving the line moves its warriors and stakes
    /// with it.
    /// </summary>
    private static WarriorsCoreUpgrade BuildLine(SceneBuilder b, WarriorLook look, LineDef def, int bayonetDamage)
    {
        var id = def.Id.ToString(CultureInfo.InvariantCulture);
        var go = b.Create("Line " + id);
        go.Transform.Position = def.Position.ToVector3();
        var line = go.AddComponent<Line_1>();
        line.id = def.Id;
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = def.Sound;
        line._audioSource = audio;
        var core = go.AddComponent<WarriorsCoreUpgrade>();
        core.id = def.Id;
        // One entry per authored level, in content order, so a level's index in the content is its
        // index here.
        core._warriorLevel = def.Levels.Select(l => new warriorLevel(l.Health, l.Attack, l.AttackTimer)).ToList();
        foreach (var w in def.Warriors) core._warriors.Add(BuildWarrior(b, look, go.Transform, w));
        // Copied once the loop above has filled the core's list. Both lists hold the same
        // warriors, but a warrior added to one later does not appear in the other.
        line._warriorAttack = new List<WarriorAttack_1>(core._warriors);
        // A line without a bayonet list simply gets no stakes.
        foreach (var bayonet in def.Bayonets ?? Array.Empty<BayonetDef>()) BuildBayonet(b, look, go.Transform, bayonet, bayonetDamage);
        return core;
    }

    /// <summary>Shared pieces of every warrior: materials and the animator's states.</summary>
    private sealed class WarriorLook
    {
        /// <summary>
        /// The Levels and Equipment materials follow the order of the definition's lists, so index
        /// i means the same piece in both. As the materials are shared, recolouring one recolours
        /// every warrior that wears it.
        /// </summary>
        public WarriorLook(WarriorLookDef def)
        {
            Def = def;
            Body = new Material("warrior", def.Body.Color);
            Head = new Material("warrior head", def.Head.Color);
            Levels = def.LevelColors.Select((c, i) => new Material("warrior level " + (i + 1).ToString(CultureInfo.InvariantCulture), c)).ToList();
            Equipment = def.Equipment.Select((e, i) => new Material("equipment " + i.ToString(CultureInfo.InvariantCulture), e.Color)).ToList();
            Bayonet = new Material("bayonet", def.BayonetColor);
            Controller = AttackController();
        }

        public WarriorLookDef Def { get; }
        public Material Body { get; }
        public Material Head { get; }
        public List<Material> Levels { get; }
        public List<Material> Equipment { get; }
        public Material Bayonet { get; }
        public AnimatorController Controller { get; }
    }

    /// <summary>
    /// Builds one warrior whether or not it is present yet. An absent one keeps its object,
    /// components and place in the lists, but its colliders are off and its model is hidden.
    /// </summary>
    private static WarriorAttack_1 BuildWarrior(SceneBuilder b, WarriorLook look, Transform line, WarriorDef def)
    {
        var go = b.Create("Warrior " + def.Id.ToString(CultureInfo.InvariantCulture), line);
        go.Transform.LocalPosition = def.Position.ToVector3();
        // Facing the enemies' side of the field (+x): the front end swings a unit along its own +z.
        go.Transform.LocalRotation = QuaternionUtil.LookRotation(Vector3.UnitX);
        var warrior = go.AddComponent<WarriorAttack_1>();
        warrior.id = def.Id;
        warrior.groupId = def.GroupId;
        warrior.warriorLevel = def.Level;
        warrior.warriorEnable = def.Enable;
        warrior._shoot = def.Shoot;
        // Zero or less means absent; this one flag drives both colliders and the model.
        var present = def.Enable >= 1;

        // The box ahead of the warrior is where it notices enemies; the capsule is its body.
        var reach = (def.Shoot ? look.Def.ShootReach : look.Def.MeleeReach).ToVector3();
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The content gives reach as depth, height, width, while the box is in the warrior's own
        // space, where depth runs along z. Hence x and z change places.
        box.Size = new Vector3(reach.Z, reach.Y, reach.X);
        // Shifted back by the body radius so the box begins at the warrior's back and leaves no
        // gap close in. With a depth of 4 and a radius of 0.5 the centre is at 1.5 and the box
        // spans -0.5 to 3.5.
        box.Center = new Vector3(0f, reach.Y / 2f, reach.X / 2f - look.Def.BodyRadius);
        box.Enabled = present;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = look.Def.BodyRadius;
        capsule.Height = look.Def.BodyHeight;
        capsule.Center = new Vector3(0f, look.Def.BodyHeight / 2f, 0f);
        capsule.Enabled = present;

        var model = b.Create("Model", go.Transform);
        model.AddComponent<Animator>().Controller = look.Controller;
        warrior._warriorsUpgrades = model;
        warrior._skinMesh = AddShape(b, model.Transform, "Body", look.Def.Body, look.Body, "body");
        AddShape(b, model.Transform, "Head", look.Def.Head, look.Head, "head");
        (def.Shoot ? look.Def.RangedGear : look.Def.Gear)?.AddTo(model, def.Shoot ? "archer" : "warrior");
        // Each warrior has its own list, though the materials in it are the shared ones.
        warrior._upgradeMaterials = new List<Material>(look.Levels);
        for (var i = 0; i < look.Def.Equipment.Count; i++)
        {
            var piece = AddShape(b, model.Transform, "Equipment " + i.ToString(CultureInfo.InvariantCulture), look.Def.Equipment[i], look.Equipment[i], "equipment");
            // Pieces start hidden and are listed in content order, so an index into the ammunition
            // list picks the piece.
            piece.GameObject.SetActive(false);
            warrior._warriorAmmunition.Add(piece.GameObject);
        }
        // Only the model is hidden. The effects below hang on the warrior's object instead, so
        // they do not depend on the model being active.
        model.SetActive(present);

        var height = look.Def.BodyHeight;
        warrior._particleUpgrade = Effect(b, go.Transform, "UpgradeEffect", new Vector3(0f, height / 2f, 0f), new Color(1f, 0.85f, 0.3f), 0.8f, loop: false);
        warrior._psDead = Effect(b, go.Transform, "DeathEffect", new Vector3(0f, height / 2f, 0f), new Color(0.6f, 0.6f, 0.65f), 0.9f, loop: false);
        warrior._particle_Rampage = Effect(b, go.Transform, "RampageEffect", new Vector3(0f, height / 2f, 0f), new Color(0.95f, 0.25f, 0.2f), 1f, loop: true);
        // A shooter's strike shows at 60 percent of its reach, so a depth of 10 puts it 6 ahead; a
        // melee strike shows just in front of the body.
        var strikeAt = new Vector3(0f, 1f, def.Shoot ? reach.X * 0.6f : 1.1f);
        warrior._particles = Effect(b, go.Transform, "StrikeEffect", strikeAt, new Color(1f, 1f, 0.85f), 0.25f, loop: false);
        return warrior;
    }

    private static void BuildBayonet(SceneBuilder b, WarriorLook look, Transform line, BayonetDef def, int damage)
    {
        var go = b.Create("Bayonet", line);
        go.Transform.LocalPosition = def.Position.ToVector3();
        var size = def.Size.ToVector3();
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        trigger.Center = new Vector3(0f, size.Y / 2f, 0f);
        go.AddComponent<Bayonet>().damage = damage;
        // Stakes along the row, leaning towards the enemies.
        var stakes = Math.Max(2, (int)MathF.Round(size.Z / 0.5f));
        // There is about one stake per half unit of width and at least two, so a width of 3 gives
        // six and a width of 0.4 still gives two.
        for (var i = 0; i < stakes; i++)
        {
            var stake = b.Create("Stake", go.Transform);
            // Centres each stake in its equal share of the row. Six stakes over a width of 3 stand
            // from -1.25 to 1.25, half a share in from either end.
            stake.Transform.LocalPosition = new Vector3(0f, 0f, (i + 0.5f) * size.Z / stakes - size.Z / 2f);
            stake.Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, -35f);
            var r = stake.AddComponent<MeshRenderer>();
            r.Shape = Shape.Cone;
            r.Size = new Vector3(0.16f, size.Y, 0.16f);
            r.Offset = new Vector3(0f, size.Y / 2f, 0f);
            r.Material = look.Bayonet;
        }
    }

    private static MeshRenderer AddShape(SceneBuilder b, Transform parent, string name, ShapeDef shape, Material material, string part) =>
        shape.AddRenderer(b.Create(name, parent), part, material);

    /// <summary>
    /// The effect is only set up here and handed back, so the caller keeps it in the field from
    /// which it will be used.
    /// </summary>
    private static ParticleSystem Effect(SceneBuilder b, Transform parent, string name, Vector3 at, Color color, float duration, bool loop)
    {
        var go = b.Create(name, parent);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.Loop = loop;
        ps.StartColor = color;
        ps.StartSize = 0.25f;
        ps.EmissionRate = loop ? 40f : 90f;
        return ps;
    }

    /// <summary>Three swings, one per attack trigger, each back to standing once played.</summary>
    private static AnimatorController AttackController()
    {
        var c = new AnimatorController { DefaultState = "idle" };
        c.States.Add(new AnimatorState("idle"));
        foreach (var trigger in new[] { AnimatorCues.Attack, AnimatorCues.Attack1, AnimatorCues.Attack2 })
        {
            // The cue's name serves as state name, transition target and trigger condition, so the
            // three must stay equal for a swing to be found.
            var state = new AnimatorState(trigger, 0.35f, loop: false);
            state.Transitions.Add(new AnimatorTransition("idle") { ExitTime = 1f });
            c.States.Add(state);
            // Leaving from any state lets a new cue begin its swing even while another is still
            // playing.
            c.AnyStateTransitions.Add(new AnimatorTransition(trigger, new AnimatorCondition(trigger, ConditionMode.Trigger)));
        }
        return c;
    }
}
