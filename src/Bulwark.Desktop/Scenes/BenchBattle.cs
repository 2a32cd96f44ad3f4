using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Scenes;

/// <summary>
/// The benchmark's own battle (<c>bench --synthetic</c>): a load that the game's rules do not change, so
/// the drawing can be timed on its own. Two armies of simple units walk at each other, strike with animator
/// triggers, lose health shown on bars over their heads, and come back at their own edge when they fall, so
/// the number of live units stays constant. Every unit has a navigation agent, a trigger collider, an
/// animator, four shapes and a world-space health bar; a screen-space battle bar sits on top. Nothing
/// allocates per frame once the battle runs.
/// </summary>
internal static class BenchBattle
{
    public const string SceneName = "Bench";

    private static readonly Color Grass = new(0.36f, 0.62f, 0.32f);

    public static void Register(GameHost host, int units) =>
        host.Scenes.Register(0, SceneName, b => Build(b, units));

    private static void Build(SceneBuilder b, int units)
    {
        var cam = b.Create("Main Camera");
        cam.Transform.Position = new Vector3(0f, 34f, -40f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 0f));
        cam.AddComponent<Camera>().FieldOfView = 50f;
        SceneKit.Shape(b, "Ground", null, Shape.Plane, Vector3.Zero, new Vector3(120f, 1f, 120f), Grass);

        var rosterObject = b.Create("Roster");
        var roster = rosterObject.AddComponent<BenchRoster>();
        var side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(units / 2f)));
        for (var i = 0; i < units; i++)
        {
            var team = i % 2;
            var k = i / 2;
            var spawn = new Vector3((k % side - side / 2f) * 1.6f, 0f, (team == 0 ? -1f : 1f) * (6f + k / side * 1.6f));
            var unit = b.Create($"Unit{i}");
            unit.Transform.Position = spawn;
            var agent = unit.AddComponent<NavMeshAgent>();
            agent.Speed = 2.5f;
            agent.Radius = 0.4f;
            agent.StoppingDistance = 1.1f;
            unit.AddComponent<Animator>();
            var collider = unit.AddComponent<SphereCollider>();
            collider.IsTrigger = true;
            collider.Radius = 0.6f;
            collider.Center = new Vector3(0f, 0.8f, 0f);
            var color = team == 0 ? new Color(0.2f, 0.4f, 0.85f) : new Color(0.82f, 0.25f, 0.2f);
            SceneKit.AddShape(unit, Shape.Capsule, new Vector3(0.7f, 1.2f, 0.7f), new Vector3(0f, 0.6f, 0f), color, "body");
            SceneKit.AddShape(unit, Shape.Sphere, new Vector3(0.45f, 0.45f, 0.45f), new Vector3(0f, 1.4f, 0f), new Color(0.96f, 0.82f, 0.68f));
            SceneKit.AddShape(unit, Shape.Box, new Vector3(0.1f, 0.1f, 0.8f), new Vector3(0.4f, 0.8f, 0.4f), new Color(0.8f, 0.8f, 0.85f));
            SceneKit.AddShape(unit, Shape.Cone, new Vector3(0.5f, 0.35f, 0.5f), new Vector3(0f, 1.75f, 0f), team == 0 ? new Color(0.9f, 0.8f, 0.2f) : new Color(0.3f, 0.2f, 0.15f));
            var bar = SceneKit.HealthBar(b, unit.Transform, 2.2f, team == 0 ? new Color(0.3f, 0.85f, 0.35f) : new Color(0.9f, 0.3f, 0.2f));
            var fighter = unit.AddComponent<BenchFighter>();
            fighter.Team = team;
            fighter.Spawn = spawn;
            fighter.Bar = bar;
            fighter.Roster = roster;
            roster.Add(fighter);
        }

        var hud = SceneKit.ScreenCanvas(b, "BattleBar").Transform;
        var top = SceneKit.Panel(b, "Top", hud, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(1200f, 56f), new Color(0.08f, 0.1f, 0.16f, 0.8f), 12f, new Vector2(0.5f, 0f));
        var label = SceneKit.Label(b, "Units", top.Transform, "", 26, Color.White, TextAnchor.MiddleLeft);
        label.GetComponent<RectTransform>()!.Stretch(16f);
        var progressBack = SceneKit.Panel(b, "Progress", top.Transform, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(320f, 22f), new Color(0f, 0f, 0f, 0.8f), 6f, new Vector2(1f, 0.5f));
        var progress = SceneKit.Panel(b, "Fill", progressBack.Transform, new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(316f, 18f), new Color(0.95f, 0.75f, 0.2f), 0f, new Vector2(0f, 0.5f));
        progress.Type = ImageType.Filled;
        roster.Label = label;
        roster.Progress = progress;
        label.Content = "关卡 1  击杀 0";
    }
}

/// <summary>Both armies of the benchmark battle, and its battle bar.</summary>
internal sealed class BenchRoster : Component
{
    private readonly List<BenchFighter>[] _teams = [new(), new()];
    public Text? Label;
    public Image? Progress;
    private int _kills;
    private int _shownKills = -1;
    private float _labelTimer;

    public int Live => _teams[0].Count + _teams[1].Count;

    public void Add(BenchFighter f) => _teams[f.Team].Add(f);

    public BenchFighter? PickFoe(int team)
    {
        var foes = _teams[1 - team];
        return foes.Count == 0 ? null : foes[Random.Range(0, foes.Count)];
    }

    public void CountKill() => _kills++;

    protected override void Update()
    {
        // The label changes a few times a second, not every kill, as a battle screen would.
        _labelTimer -= Time.DeltaTime;
        if (_labelTimer > 0f || _kills == _shownKills || Label is null) return;
        _labelTimer = 0.25f;
        _shownKills = _kills;
        Label.Content = "关卡 1  击杀 " + _kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Progress is not null) Progress.FillAmount = _kills % 100 / 100f;
    }
}

/// <summary>One benchmark unit: chase a foe, strike on a cadence, fall and come back at the home edge.</summary>
internal sealed class BenchFighter : Component
{
    public const int MaxHealth = 60;
    public int Team;
    public Vector3 Spawn;
    public Image? Bar;
    public BenchRoster? Roster;
    public int Health = MaxHealth;
    /// <summary>Falls so far; a chaser whose foe fell looks for another.</summary>
    public int Falls;
    private NavMeshAgent? _agent;
    private Animator? _animator;
    private BenchFighter? _target;
    private int _targetFalls;
    private float _cooldown;
    private float _retarget;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
        _cooldown = Random.Range(0.2f, 1.2f);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _retarget -= dt;
        if (_target is null || _target.Falls != _targetFalls || _retarget <= 0f)
        {
            _target = Roster!.PickFoe(Team);
            _retarget = 4f;
            if (_target is null) return;
            _targetFalls = _target.Falls;
        }
        var to = _target.Transform.Position - Transform.Position;
        var near = to.X * to.X + to.Z * to.Z < 1.6f * 1.6f;
        _agent!.IsStopped = near;
        if (!near) _agent.SetDestination(_target.Transform.Position);
        _animator!.SetBool(Bulwark.Game.Shared.AnimatorCues.Run(0), !near);
        _cooldown -= dt;
        if (!near || _cooldown > 0f) return;
        _cooldown = 1f;
        Transform.LookAt(_target.Transform.Position);
        _animator.SetTrigger(Bulwark.Game.Shared.AnimatorCues.Attack);
        _target.TakeDamage(12 + Random.Range(0, 8));
    }

    public void TakeDamage(int damage)
    {
        Health -= damage;
        if (Health > 0)
        {
            if (Bar is not null) Bar.FillAmount = Health / (float)MaxHealth;
            return;
        }
        Roster!.CountKill();
        Falls++;
        Health = MaxHealth;
        if (Bar is not null) Bar.FillAmount = 1f;
        Transform.Position = Spawn;
        _target = null;
    }
}
