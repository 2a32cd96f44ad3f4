/*
 * Builds the objects behind the player's powers when the scene is made. The spell wheel, tap
 * attack, boosts and rampage are created unconditionally; the rest needs the powers content and is
 * skipped without it. Private helpers then build two kinds of thing: live objects that start
 * switched off or idle, and templates that are copied on each cast. Build wires these into one
 * SpellsWrapper and, at the end, provides it with both placers as a SpellField. Positions from the
 * content are field positions, so template children hold them relative to the place where the copy
 * is made.
 */
using System.Globalization;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Catapults;

namespace Bulwark.Game.Powers;

/// <summary>The spells' objects in the field, for the controls that cast them and the placers' price buttons.</summary>
public sealed record SpellField(SpellsWrapper Spells, MineController MinePlacer, MineController PoisonPlacer);

/// <summary>
/// The player's powers in the field: the spell wheel that kills fill, the tap attack, and from the powers content
/// the spell keeper with its starting stock and every spell's objects (the frost, the meteor shower, the mine and
/// poison placers with their loads, the bomber template and the stun towers). The controls come later, once the
/// battle screen and the lines exist (<see cref="PowerControlsPart"/>).
/// </summary>
public sealed class PowersPart : IScenePart
{
    public const string SpellsWrapperName = "SpellsWrapper";
    public const string MinePlacerName = "MinePlacer";
    public const string PoisonPlacerName = "PoisonPlacer";
    public const string StunTowersName = "StunTowers";

    /// <summary>
    /// With no powers content this returns early and provides no SpellField, so code that asks for
    /// one must cope with its absence.
    /// </summary>
    public void Build(SceneContext scene)
    {
        var b = scene.B;
        scene.Provide(b.Create("RandomSpell").AddComponent<RandomSpell>());
        b.Create("TouchAttack").AddComponent<TouchAttack>();
        // On objects that are active from the scene's load, not under the hidden battle layer: the boosts reset
        // their statics when the scene is created, and the rampage reads its stored duration before any timed
        // upgrade can add to it.
        scene.Provide(b.Create("Boosts").AddComponent<AdsButton>());
        scene.Provide(b.Create("Rampage").AddComponent<Rampage>());
        if (scene.Content<PowersContent>() is not { } powers) return;

        var templates = b.Create("SpellTemplates").Transform;
        var root = b.Create(SpellsWrapperName);
        var spells = root.AddComponent<SpellsWrapper>();
        spells.spellQty = new int[SpellsWrapper.Slots];
        // The spell id is the array index: an id outside the slots throws here, a repeated id
        // keeps the last stock, and a slot no spell names stays at 0.
        foreach (var s in powers.Spells) spells.spellQty[s.Id] = s.Stock;

        spells._iceParticles = Shower(b, root.Transform, "Frost", powers.Ice, loop: true);
        var meteor = Shower(b, root.Transform, "MeteorShower", powers.Meteor, loop: true);
        // The meteor shower is cast by switching its object on, so it is set to play on awake and
        // then left inactive. The frost stays active and is handed over as a particle system
        // instead.
        meteor.PlayOnAwake = true;
        meteor.GameObject.SetActive(false);
        spells.meteorActivator = meteor.GameObject;

        // One explosion serves all mines. A mine destroys itself as it goes off, so the effect
        // must live outside it; the mine moves it to its own position and plays it there.
        var explosion = b.Create("MineExplosion", root.Transform).AddComponent<ParticleSystem>();
        explosion.Duration = 0.8f;
        explosion.StartColor = powers.Mine.Color;
        explosion.StartSize = 0.45f;
        explosion.EmissionRate = 160f;
        var mineTemplate = MineTemplate(b, templates, powers.Mine, explosion);
        var cloudTemplate = CloudTemplate(b, templates, powers.Poison);
        var minePlacer = Placer(b, MinePlacerName, powers.Mine, mineTemplate, withPointer: true);
        var poisonPlacer = Placer(b, PoisonPlacerName, powers.Poison, cloudTemplate, withPointer: false);
        poisonPlacer.GameObject.AddComponent<PoisonController>();
        // MineController compares its own object with mineActivator when the drag ends, to decide
        // which active flag to clear. This must therefore be the placer's object itself, not a
        // parent or child.
        spells.mineActivator = minePlacer.GameObject;
        spells.poisonActivator = poisonPlacer.GameObject;

        var spawn = b.Create("BomberSpawn", root.Transform);
        spawn.Transform.Position = powers.Bomber.Spawn.ToVector3();
        spells.spawnPoint = spawn.Transform;
        spells.bomberWrapper = BomberTemplate(b, templates, powers.Bomber);
        // The wheel casts bombers in the middle of a battle: the first ones are made while the scene loads.
        b.Host.KeepCopies(spells.bomberWrapper, 2);
        spells.stunWrapper = StunTowers(b, powers.StunTowers);
        // Provided last, when the keeper's templates, placers and towers are all in place.
        scene.Provide(new SpellField(spells, minePlacer, poisonPlacer));
    }

    /// <summary>
    /// Builds a looping area effect around the given centre. The frost and the meteor shower differ
    /// just in their content values and in how Build starts them.
    /// </summary>
    private static ParticleSystem Shower(SceneBuilder b, Transform parent, string name, ShowerDef def, bool loop)
    {
        var go = b.Create(name, parent);
        go.Transform.Position = def.Center.ToVector3();
        var ps = go.AddComponent<ParticleSystem>();
        ps.HitKind = ParticleHitKind.Area;
        ps.Loop = loop;
        // Both showers take the frost's length as their cycle, the meteor shower included;
        // changing IceSeconds changes both.
        ps.Duration = SpellsWrapper.IceSeconds;
        ps.RepeatInterval = def.Interval;
        // The second component carries the spread along z, not height.
        ps.ShotSpread = new Vector2(def.SpreadX, def.SpreadZ);
        ps.FlightTime = def.FlightTime;
        ps.HitRadius = def.Radius;
        ps.StartColor = def.Color;
        ps.StartSize = 0.4f;
        // The shower is drawn by its shots; the effect's own spot emits nothing.
        ps.EmissionRate = 0f;
        go.AddComponent<ParticleCollisionDamage>().damage = def.Damage;
        return ps;
    }

    /// <summary>A mine: a trigger on the ground (its object sits at the placer's height, below it).</summary>
    private static GameObject MineTemplate(SceneBuilder b, Transform templates, PlacerDef def, ParticleSystem explosion)
    {
        var go = b.CreateTemplate("Mine", templates);
        // Copies are made at the placer's height of −0.8, so 0.8 brings a part back to ground
        // level. The trigger's centre at 0.8 + 0.3 = 1.1 ends up 0.3 above the ground. The cloud
        // and the placers use the same lift.
        var lift = -MineController.PlacerHeight;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = def.Radius;
        trigger.Center = new Vector3(0f, lift + 0.3f, 0f);
        go.AddComponent<Mine>()._explosionMine = explosion;
        // The model is 0.25 high and centred 0.125 above the ground, so it rests on it. Its width
        // is 1.2 radii against the trigger's 2, so a mine reacts a little beyond its visible edge.
        AddShape(b, go.Transform, "Model", Engine.Shape.Cylinder, new Vector3(def.Radius * 1.2f, 0.25f, def.Radius * 1.2f), new Vector3(0f, lift + 0.125f, 0f), def.Color);
        AddShape(b, go.Transform, "Fuse", Engine.Shape.Sphere, new Vector3(0.35f), new Vector3(0f, lift + 0.35f, 0f), new Color(0.9f, 0.2f, 0.15f));
        return go;
    }

    /// <summary>A poison cloud: a wide trigger on the ground that the enemies' volumes meet, and its fading look.</summary>
    private static GameObject CloudTemplate(SceneBuilder b, Transform templates, PlacerDef def)
    {
        var go = b.CreateTemplate("PoisonCloud", templates);
        var lift = -MineController.PlacerHeight;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = def.Radius;
        trigger.Center = new Vector3(0f, lift + 0.5f, 0f);
        var cloud = go.AddComponent<PoisonWrapper>();
        // The alpha of 0.45 is the cloud's full strength: PoisonWrapper reads it at start and
        // scales it down. With 4 of the 8 fade seconds left the factor is 0.5 and the alpha 0.225.
        cloud._cloud = AddShape(b, go.Transform, "Cloud", Engine.Shape.Sphere, new Vector3(def.Radius * 2f, 1.4f, def.Radius * 2f), new Vector3(0f, lift + 0.5f, 0f),
            new Color(def.Color.R, def.Color.G, def.Color.B, 0.45f));
        // The fumes are a child, so they go when the cloud is destroyed. The fade changes the
        // cloud's material and leaves their colour alone.
        var fumes = b.Create("Fumes", go.Transform);
        fumes.Transform.LocalPosition = new Vector3(0f, lift + 0.4f, 0f);
        var ps = fumes.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.StartColor = def.Color;
        ps.StartSize = 0.4f;
        ps.EmissionRate = 30f;
        return go;
    }

    /// <summary>
    /// Builds a placer that is hidden until its spell is cast. The load is the template that
    /// MineController copies at the placer's position on release.
    /// </summary>
    private static MineController Placer(SceneBuilder b, string name, PlacerDef def, GameObject load, bool withPointer)
    {
        var go = b.Create(name);
        go.Transform.Position = def.Home.ToVector3();
        var lift = -MineController.PlacerHeight;
        // Solid, so the pointer's press finds it; the press is what starts the drag.
        var body = go.AddComponent<SphereCollider>();
        // The grab area is held between 1 and 1.6 whatever the load's size: a radius of 0.5 gives
        // 1, and a radius of 4 gives 1.6. The ring below still shows the load's full radius.
        body.Radius = MathF.Max(1f, MathF.Min(def.Radius, 1.6f));
        body.Center = new Vector3(0f, lift + 0.4f, 0f);
        AddShape(b, go.Transform, "Ring", Engine.Shape.Cylinder, new Vector3(def.Radius * 2f, 0.06f, def.Radius * 2f), new Vector3(0f, lift + 0.03f, 0f),
            new Color(def.Color.R, def.Color.G, def.Color.B, 0.35f));
        AddShape(b, go.Transform, "Model", Engine.Shape.Cylinder, new Vector3(1.4f, 0.35f, 1.4f), new Vector3(0f, lift + 0.175f, 0f), def.Color);
        var placer = go.AddComponent<MineController>();
        placer.Mine = load;
        if (withPointer)
        {
            var pointer = b.Create("Pointer", go.Transform);
            pointer.Transform.LocalPosition = new Vector3(0f, lift + 2.2f, 0f);
            pointer.Transform.LocalRotation = QuaternionUtil.Euler(180f, 0f, 0f);
            AddShape(b, pointer.Transform, "Arrow", Engine.Shape.Cone, new Vector3(0.6f, 0.9f, 0.6f), Vector3.Zero, Ui.GoldColor);
            // Hidden by default; MineController shows it at its start if the tutorial key is not
            // stored yet, and hides it after a drop.
            pointer.SetActive(false);
            placer.pointer = pointer;
        }
        go.SetActive(false);
        return placer;
    }

    /// <summary>
    /// The bomber: a plane flying from its copy's place to the flight's end, and bombs held on its way that fall
    /// as it passes over them. Each bomb's blast is an object of its own, switched off until the bomb goes off.
    /// </summary>
    private static GameObject BomberTemplate(SceneBuilder b, Transform templates, BomberDef def)
    {
        var root = b.CreateTemplate("Bomber", templates);
        var spawn = def.Spawn.ToVector3();
        var end = b.Create("FlightEnd", root.Transform);
        // Taken relative to the spawn, so a copy standing there unrotated flies to the content's
        // target. Spawn (−30, 0, 5) and target (40, 8, 5) give (70, 8, 0).
        end.Transform.LocalPosition = def.Target.ToVector3() - spawn;
        var plane = b.Create("Plane", root.Transform);
        plane.Transform.LocalPosition = new Vector3(0f, def.Height, 0f);
        // Turns the plane's own +z towards the field's +x, so its parts are laid out with the nose
        // at +z and the tail at −z. The heading is fixed and does not follow the target.
        plane.Transform.LocalRotation = QuaternionUtil.LookRotation(Vector3.UnitX);
        // A capsule's long side is y; the quarter turn about x lays it along the plane's length.
        AddShape(b, plane.Transform, "Body", Engine.Shape.Capsule, new Vector3(0.9f, 3.6f, 0.9f), Vector3.Zero, def.Color, rotateX: 90f);
        AddShape(b, plane.Transform, "Wings", Engine.Shape.Box, new Vector3(6f, 0.15f, 1.1f), new Vector3(0f, 0.1f, 0.2f), def.Color);
        AddShape(b, plane.Transform, "Tail", Engine.Shape.Box, new Vector3(2.2f, 0.12f, 0.6f), new Vector3(0f, 0.2f, -1.6f), def.Color);
        var flight = plane.AddComponent<SpellTranslate>();
        // The end point is a sibling of the plane. As its child it would move along with it and
        // never be reached. The bombs' landing points sit under the root for the same reason.
        flight.point = end.Transform;
        flight._speed = def.Speed;

        for (var i = 0; i < def.Bombs.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            var at = def.Bombs[i].ToVector3() - spawn;
            var landing = b.Create("Landing " + n, root.Transform);
            landing.Transform.LocalPosition = new Vector3(at.X, 0.4f, at.Z);

            var blast = b.Create("Blast " + n, root.Transform);
            // Matches the place Boom gives the blast for a bomb that has landed: 0.4 + 1.2 = 1.6.
            // Boom sets the position again, so a bomb tapped in the air bursts where it is.
            blast.Transform.LocalPosition = new Vector3(at.X, 0.4f + BombWrapper.BlastLift, at.Z);
            var burst = blast.AddComponent<ParticleSystem>();
            burst.Duration = 0.9f;
            burst.StartColor = new Color(1f, 0.55f, 0.15f);
            burst.StartSize = 0.6f;
            burst.EmissionRate = 220f;
            var volume = blast.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = def.BlastRadius;
            // Must stay off until Boom has moved the blast and enables it; a live volume would
            // damage enemies that walk into it before the bomb goes off.
            volume.Enabled = false;
            blast.AddComponent<BombParticle>();

            var bomb = b.Create("Bomb " + n, root.Transform);
            bomb.Transform.LocalPosition = new Vector3(at.X, def.Height - 0.6f, at.Z);
            var model = AddShape(b, bomb.Transform, "Model", Engine.Shape.Sphere, new Vector3(0.8f), Vector3.Zero, new Color(0.15f, 0.15f, 0.17f)).GameObject;
            // Until its release a bomb is unseen, cannot be pressed and does not fall: model,
            // collider and movement all start off, and BombRelease receives all three along with
            // the plane it watches.
            model.SetActive(false);
            var body = bomb.AddComponent<SphereCollider>();
            body.Radius = 0.9f;
            body.Enabled = false;
            var fall = bomb.AddComponent<SpellTranslate>();
            fall.point = landing.Transform;
            fall._speed = 12f;
            fall.Enabled = false;
            var release = bomb.AddComponent<BombRelease>();
            release._plane = plane.Transform;
            release._fall = fall;
            release._model = model;
            release._collider = body;
            // The bomb's object is active from the start, so the 15 second fuse also runs while
            // the bomb is still held. Flight speed and bomb places have to bring the plane over
            // each bomb within that time.
            var wrapper = bomb.AddComponent<BombWrapper>();
            wrapper.boolParticle = burst;
            var sound = bomb.AddComponent<AudioSource>();
            sound.Clip = "blast";
            wrapper._audioSource = sound;
        }
        return root;
    }

    /// <summary>The stun towers, out of play until the stun's "show" and again after its "hide".</summary>
    private static GameObject StunTowers(SceneBuilder b, IReadOnlyList<StunTowerDef> defs)
    {
        // The root stays active because it carries the animator; the towers below it are switched
        // off one by one.
        var root = b.Create(StunTowersName);
        var towers = new List<StunDetected>();
        for (var i = 0; i < defs.Count; i++)
        {
            var def = defs[i];
            var go = b.Create("StunTower " + i.ToString(CultureInfo.InvariantCulture), root.Transform);
            go.Transform.Position = def.Position.ToVector3();
            AddShape(b, go.Transform, "Base", Engine.Shape.Cylinder, new Vector3(1.6f, 3f, 1.6f), new Vector3(0f, 1.5f, 0f), new Color(0.35f, 0.38f, 0.5f));
            AddShape(b, go.Transform, "Crystal", Engine.Shape.Sphere, new Vector3(0.9f), new Vector3(0f, 3.4f, 0f), new Color(0.55f, 0.85f, 1f));
            var range = def.Range.ToVector3();
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = range;
            // Shifts the box so that it begins at the tower instead of surrounding it. A range of
            // (12, 4, 6) covers x from 0 to 12, y from 0 to 4 and z from −3 to 3.
            box.Center = new Vector3(range.X / 2f, range.Y / 2f, 0f);
            var beam = b.Create("Beam", go.Transform);
            beam.Transform.LocalPosition = new Vector3(0f, 3.4f, 0f);
            var ps = beam.AddComponent<ParticleSystem>();
            ps.HitKind = ParticleHitKind.Cone;
            ps.Loop = true;
            ps.ConeAngle = 3f;
            // The beam reaches exactly as far as the detection box, so a change to one needs the
            // other.
            ps.HitRange = range.X;
            ps.HitInterval = 1f;
            ps.StartColor = new Color(0.6f, 0.9f, 1f);
            ps.StartSize = 0.22f;
            ps.EmissionRate = 90f;
            var tower = go.AddComponent<StunDetected>();
            tower.particleMissile = beam.Transform;
            towers.Add(tower);
            go.SetActive(false);
        }
        var controller = new AnimatorController("stun towers") { DefaultState = "hidden" };
        var hidden = new AnimatorState("hidden");
        var show = new AnimatorState("show", 0.4f, loop: false);
        var shown = new AnimatorState("shown");
        var hide = new AnimatorState("hide", 0.4f, loop: false);
        // An exit time of 1 leaves the state once its 0.4 seconds have played in full, with no
        // trigger needed.
        show.Transitions.Add(new AnimatorTransition("shown") { ExitTime = 1f });
        hide.Transitions.Add(new AnimatorTransition("hidden") { ExitTime = 1f });
        // Both states hold the same list, which is complete by now, so they act on the same
        // towers.
        show.AddBehaviour(new StunTowersState(towers, show: true));
        hide.AddBehaviour(new StunTowersState(towers, show: false));
        controller.States.AddRange(new[] { hidden, show, shown, hide });
        // Leaving from any state lets a hide cut in while the show is still playing, and the other
        // way round.
        controller.AnyStateTransitions.Add(new AnimatorTransition("show", new AnimatorCondition(Popups.ShowTrigger, ConditionMode.Trigger)));
        controller.AnyStateTransitions.Add(new AnimatorTransition("hide", new AnimatorCondition(Popups.HideTrigger, ConditionMode.Trigger)));
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    /// <summary>
    /// Adds a coloured shape as a child object. The offset shifts the drawn mesh while the object
    /// stays at the parent's origin, and each call makes its own material, so recolouring one shape
    /// leaves the others as they are.
    /// </summary>
    private static MeshRenderer AddShape(SceneBuilder b, Transform parent, string name, Shape shape, Vector3 size, Vector3 offset, Color color, float rotateX = 0f)
    {
        var go = b.Create(name, parent);
        if (rotateX != 0f) go.Transform.LocalRotation = QuaternionUtil.Euler(rotateX, 0f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Material = new Material(name, color);
        return r;
    }
}
