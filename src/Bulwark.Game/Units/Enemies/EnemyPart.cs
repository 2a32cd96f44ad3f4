using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Units.Enemies;

/// <summary>The group templates by id, for the levels that release them.</summary>
public sealed record EnemyGroups(IReadOnlyDictionary<string, GameObject> ById);

/// <summary>The enemy part of the scene: the kinds' hats and one inactive template per group, under "Templates".</summary>
public sealed class EnemyPart : IScenePart
{
    public void Build(SceneContext scene)
    {
        var templates = scene.B.Create("Templates").Transform;
        var factory = new UnitFactory(scene.B, scene.RequireContent<EnemyContent>(), scene.RequireContent<BattleContent>().Battlefield, templates);
        scene.Provide(new EnemyGroups(factory.BuildGroups()));
        Enemy.KeepRoutines(scene.B.Host);
        Destroyer.KeepRoutines(scene.B.Host);
    }
}

/// <summary>Builds the enemy group templates and the kinds' hats from the content.</summary>
internal sealed class UnitFactory
{
    // PERF: a warrior is taken on as it is about to touch the unit, well inside the strike range of 3; a wider
    // volume pairs with every neighbour in a crowd (2.5 gave 67k trigger pairs and 22 ms a frame at 1000 units).
    public const float AggroRadius = 1.2f;

    private readonly SceneBuilder _b;
    private readonly EnemyContent _content;
    private readonly BattlefieldDef _field;
    private readonly Material _flash;
    private readonly Dictionary<string, EnemyWarrior> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorController> _controllers = new();
    private readonly Transform _templates;

    public UnitFactory(SceneBuilder b, EnemyContent content, BattlefieldDef field, Transform templates)
    {
        _b = b;
        _content = content;
        _field = field;
        _templates = templates;
        _flash = new Material("hit flash", field.Effects.HitFlash);
        foreach (var kind in content.Enemies)
        {
            GameObject? hat = null;
            if (kind.Hat is { } h)
            {
                hat = b.CreateTemplate("Hat " + kind.Id, templates);
                h.AddRenderer(hat, "hat", new Material($"{kind.Id} hat", h.Color));
            }
            _assets[kind.Id] = new EnemyWarrior(kind.Health, kind.Attack, kind.AttackTimer, hat);
            _materials[kind.Id] = new Material(kind.Id, kind.Body.Color);
        }
    }

    /// <summary>One group template per group definition: its units stand in rows of three behind the spawn point.</summary>
    public Dictionary<string, GameObject> BuildGroups()
    {
        var groups = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var spacing = _field.GroupSpacing;
        foreach (var wave in _content.Waves)
        {
            var root = _b.CreateTemplate("Group " + wave.Id, _templates);
            root.AddComponent<Destroyer>();
            for (var i = 0; i < wave.Enemies.Count; i++)
            {
                var row = i / 3;
                var inRow = Math.Min(3, wave.Enemies.Count - row * 3);
                var col = i % 3;
                // Rows stand behind one another along +x, away from the castle they march to.
                var offset = new Vector3(row * spacing, 0f, (col - (inRow - 1) / 2f) * spacing);
                BuildEnemy(root.Transform, _content.Enemy(wave.Enemies[i]), wave.HealthCoef, offset);
            }
            groups[wave.Id] = root;
        }
        return groups;
    }

    public Enemy BuildEnemy(Transform parent, EnemyKindDef kind, float healthCoef, Vector3 localPosition)
    {
        var unit = _b.Create("Enemy " + kind.Id, parent);
        unit.Transform.LocalPosition = localPosition;
        var enemy = unit.AddComponent<Enemy>();
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.Speed = kind.Speed;
        agent.Radius = MathF.Max(kind.Body.Size.X, kind.Body.Size.Z) / 2f;
        var height = kind.Head.Offset.Y + kind.Head.Size.Y / 2f;
        var box = unit.AddComponent<BoxCollider>();
        box.Size = new Vector3(kind.Body.Size.X, height, kind.Body.Size.Z);
        box.Center = new Vector3(0f, height / 2f, 0f);
        box.Layer = PhysicsLayers.Enemy;

        var model = _b.Create("Model", unit.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller(kind.RunIndex);
        // Disabled in the template: each unit switches its own on after a random delay.
        animator.Enabled = false;
        var body = kind.Body.AddRenderer(model, "body", _materials[kind.Id]);
        kind.Gear?.AddTo(model, kind.Id);
        var head = _b.Create("Head", model.Transform);
        head.Transform.LocalPosition = kind.Head.Offset.ToVector3();
        (kind.Head with { Offset = default }).AddRenderer(head, "head", new Material(kind.Id + " head", kind.Head.Color));
        var hatElement = _b.Create("HatElement", head.Transform);
        hatElement.Transform.LocalPosition = new Vector3(0f, kind.Head.Size.Y / 2f, 0f);

        var zone = _b.Create("AggroZone", unit.Transform);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = AggroRadius;
        sphere.Center = new Vector3(0f, height / 2f, 0f);
        // A crowd's volumes overlap each other by the thousand; no handler cares about another enemy.
        sphere.Layer = PhysicsLayers.Enemy;
        sphere.CollidesWith = PhysicsLayers.AllButEnemies;
        zone.AddComponent<EnemyAggroZone>()._enemy = enemy;

        if (kind.IsBomber)
        {
            var blast = _b.Create("Blast", unit.Transform);
            blast.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f);
            var ps = blast.AddComponent<ParticleSystem>();
            ps.Duration = 0.6f;
            ps.StartColor = _field.Effects.Blast;
            ps.StartSize = 0.7f;
            ps.EmissionRate = 240f;
            enemy.SkeletDead = ps;
        }

        enemy._enemyWarrior = _assets[kind.Id];
        enemy._animator = animator;
        enemy._SkinnedMeshRenderer = body;
        enemy._enemyMaterial = new List<Material> { _materials[kind.Id], _flash };
        enemy.HatElement = hatElement.Transform;
        enemy.healthCoef = healthCoef;
        enemy.isBomber = kind.IsBomber;
        enemy.isCoinMan = kind.IsCoinMan;
        enemy.runIndex = kind.RunIndex;
        return enemy;
    }

    private AnimatorController Controller(int runIndex)
    {
        if (_controllers.TryGetValue(runIndex, out var c)) return c;
        var run = AnimatorCues.Run(runIndex);
        c = new AnimatorController { DefaultState = "idle" };
        var idle = new AnimatorState("idle");
        var running = new AnimatorState("run", 0.6f);
        var attack = new AnimatorState("attack", 0.5f, loop: false);
        idle.Transitions.Add(new AnimatorTransition("run", new AnimatorCondition(run, ConditionMode.If)));
        running.Transitions.Add(new AnimatorTransition("idle", new AnimatorCondition(run, ConditionMode.IfNot)));
        attack.Transitions.Add(new AnimatorTransition("idle") { ExitTime = 1f });
        c.States.AddRange(new[] { idle, running, attack });
        c.AnyStateTransitions.Add(new AnimatorTransition("attack", new AnimatorCondition(AnimatorCues.Attack0, ConditionMode.Trigger)));
        _controllers[runIndex] = c;
        return c;
    }
}
