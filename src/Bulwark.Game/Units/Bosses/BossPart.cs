/*
 * Assembles the objects that bosses are later copied from. Build makes the coin template, the
 * flash material and the animator controller once, and all kinds share them. BuildBoss then puts
 * together one kind at a time: body collider, model, trigger zone, effects and health bar, with
 * the Boss component's fields wired to them. The coin has to exist first, because each boss keeps
 * a reference to it.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Bosses;

/// <summary>The boss templates by kind id, for the levels that release them.</summary>
public sealed record BossTemplates(IReadOnlyDictionary<string, GameObject> ById);

/// <summary>The boss part of the scene: one inactive template per boss kind, and the coin pick-up they leave.</summary>
public sealed class BossPart : IScenePart
{
    public const string CoinName = "BossCoin";

    /// <summary>Health bar over the head: canvas pixels, and pixels per world unit.</summary>
    private static readonly Vector2 BarSize = new(150f, 40f);
    /// <summary>
    /// At 40 pixels per unit the 150 by 40 bar covers 3.75 by 1 world units.
    /// </summary>
    private const float BarPixelsPerUnit = 40f;

    public void Build(SceneContext scene)
    {
        var byId = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        // Provided before the content is looked up, so a scene without boss content still has a
        // BossTemplates, only an empty one. The loop below fills this same dictionary, so the
        // record shows the templates once Build is done.
        scene.Provide(new BossTemplates(byId));
        if (scene.Content<BossContent>() is not { } content) return;
        var b = scene.B;
        var effects = scene.RequireContent<BattleContent>().Battlefield.Effects;
        var root = b.Create("BossTemplates").Transform;
        var coin = BuildCoin(b, root, content.Coin);
        // A fallen boss leaves its gold until it is tapped: the coins of a level's first bosses are made while it loads.
        b.Host.KeepCopies(coin, 16);
        var flash = new Material("boss hit flash", effects.HitFlash);
        var controller = Controller();
        // A repeated id would silently replace the earlier template here; BossChecks refuses
        // duplicates.
        foreach (var kind in content.Bosses) byId[kind.Id] = BuildBoss(b, root, kind, coin, flash, controller, effects);
    }

    private static GameObject BuildCoin(SceneBuilder b, Transform root, ShapeDef shape)
    {
        var coin = b.CreateTemplate(CoinName, root);
        coin.AddComponent<AudioSource>().Clip = "coin";
        // Solid, so the tap's ray finds it; it lies flat, so units walk over it.
        var body = coin.AddComponent<SphereCollider>();
        // Half the wider side plus a margin of 0.3 that makes the coin easier to hit: a coin 0.8
        // wide gets a radius of 0.7.
        body.Radius = MathF.Max(shape.Size.X, shape.Size.Z) / 2f + 0.3f;
        body.Center = new Vector3(0f, shape.Offset.Y, 0f);
        shape.AddRenderer(coin, "coin", new Material("boss coin", shape.Color));
        coin.AddComponent<PowerUp>();
        return coin;
    }

    private static GameObject BuildBoss(SceneBuilder b, Transform root, BossKindDef kind, GameObject coin, Material flash, AnimatorController controller, EffectsDef effects)
    {
        var go = b.CreateTemplate("Boss " + kind.Id, root);
        var boss = go.AddComponent<Boss>();
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = kind.Speed;
        agent.Radius = MathF.Max(kind.Body.Size.X, kind.Body.Size.Z) / 2f;
        // The top of the head, taking its offset as the head's centre: an offset of 2.2 and a head
        // 0.8 tall give 2.6. The collider, effects and health bar are all placed from this height.
        var height = kind.Head.Offset.Y + kind.Head.Size.Y / 2f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(kind.Body.Size.X, height, kind.Body.Size.Z);
        // Centred at half its height, so the box reaches from the boss's origin up to the top of
        // the head.
        box.Center = new Vector3(0f, height / 2f, 0f);
        box.Layer = PhysicsLayers.Enemy;

        var model = b.Create("Model", go.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        // Each kind has its own body material, and the renderer made with it is the one handed to
        // the boss below; head, weapon and crown have separate materials.
        var bodyMaterial = new Material("boss " + kind.Id, kind.Body.Color);
        var body = kind.Body.AddRenderer(model, "body", bodyMaterial);
        kind.Gear?.AddTo(model, "boss " + kind.Id);
        var head = b.Create("Head", model.Transform);
        kind.Head.AddRenderer(head, "head", new Material("boss " + kind.Id + " head", kind.Head.Color));
        if (kind.Weapon is { } weapon) weapon.AddRenderer(b.Create("Weapon", model.Transform), "weapon", new Material("boss " + kind.Id + " weapon", weapon.Color));
        if (kind.Crown is { } crown) crown.AddRenderer(b.Create("Crown", model.Transform), "hat", new Material("boss " + kind.Id + " crown", crown.Color));

        var zone = b.Create("AggroZone", go.Transform);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        // Reaches 1 unit beyond the agent's radius: a body 1.6 wide has an agent radius of 0.8 and
        // a zone of 1.8.
        sphere.Radius = agent.Radius + 1f;
        sphere.Center = new Vector3(0f, height / 2f, 0f);
        sphere.Layer = PhysicsLayers.Enemy;
        // Leaves the enemy layer out, which the boss's own body box is on as well. What does enter
        // is passed on to Boss.OnAggroEnter through the reference set below.
        sphere.CollidesWith = PhysicsLayers.AllButEnemies;
        zone.AddComponent<BossAggroZone>()._boss = boss;

        boss._deadParticles = Effect(b, go.Transform, "DeadEffect", new Vector3(0f, height / 2f, 0f), effects.Death, 1.0f, 0.5f, 160f);
        boss._AttackParticle = Effect(b, go.Transform, "AttackEffect", new Vector3(0f, 1.2f, 1.4f), new Color(1f, 0.45f, 0.2f), 0.3f, 0.35f, 120f);
        boss.tapParticleDamage = Effect(b, go.Transform, "TapEffect", new Vector3(0f, height / 2f, 0f), effects.Blast, 0.6f, 0.45f, 200f);

        // The bar floats 0.9 above the head, so a boss 2.6 tall has it at 3.5.
        var (canvas, label, fill) = HealthBar(b, go.Transform, height + 0.9f);
        boss.canvasElement = canvas;
        boss.healthDisplayText = label;
        boss.healthFill = fill;
        boss._animator = animator;
        boss._SkinnedMeshRenderer = body;
        // The order matters: the resting material at index 0 and the flash at index 1, as in the
        // list Enemy swaps its materials from.
        boss._enemyMaterial = new List<Material> { bodyMaterial, flash };
        boss._health = kind.Health;
        boss._attack = kind.Attack;
        boss._attackTimer = kind.AttackTimer;
        boss.reward = kind.Reward;
        boss.coinPickup = coin;
        return go;
    }

    private static (Transform Canvas, Text Label, Image Fill) HealthBar(SceneBuilder b, Transform boss, float y)
    {
        // WorldBar returns the fill before the text; the tuple returned here has them the other
        // way round, so keep the names matched when changing either.
        var (bar, fill, value) = Ui.WorldBar(b, boss, "HealthCanvas", new Vector3(0f, y, 0f), BarPixelsPerUnit, BarSize,
            new Color(0.1f, 0.08f, 0.08f, 0.9f), new Color(0.7f, 0.14f, 0.12f), 28);
        return (bar.Transform, value, fill);
    }

    private static ParticleSystem Effect(SceneBuilder b, Transform parent, string name, Vector3 at, Color color, float duration, float size, float rate)
    {
        var go = b.Create(name, parent);
        // A local position, so the effect moves and turns with the boss.
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.StartColor = color;
        ps.StartSize = size;
        ps.EmissionRate = rate;
        return ps;
    }

    /// <summary>Stands, runs on "run0", swings on "attack0": the enemies' states, so the front end moves a boss alike.</summary>
    private static AnimatorController Controller()
    {
        // The same cue names as the enemies use, with run index 0. The run flag alone switches
        // between idle and run, in both directions.
        var run = AnimatorCues.Run(0);
        var c = new AnimatorController { DefaultState = "idle" };
        var idle = new AnimatorState("idle");
        var running = new AnimatorState("run", 0.8f);
        var attack = new AnimatorState("attack", 0.6f, loop: false);
        idle.Transitions.Add(new AnimatorTransition("run", new AnimatorCondition(run, ConditionMode.If)));
        running.Transitions.Add(new AnimatorTransition("idle", new AnimatorCondition(run, ConditionMode.IfNot)));
        // Has no condition, only an exit time, so the swing plays to its end and returns to idle.
        // If the run flag is still set, idle then passes straight on to run.
        attack.Transitions.Add(new AnimatorTransition("idle") { ExitTime = 1f });
        c.States.AddRange(new[] { idle, running, attack });
        // Starting from any state lets the trigger cut into running as well as standing.
        c.AnyStateTransitions.Add(new AnimatorTransition("attack", new AnimatorCondition(AnimatorCues.Attack0, ConditionMode.Trigger)));
        return c;
    }
}
