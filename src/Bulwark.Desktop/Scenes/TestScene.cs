/*
 * Builds a self-running demo scene from code: Register puts Build at index 0 of the host's scenes,
 * and Build creates the camera, ground, castle, units, music and HUD through SceneBuilder and
 * SceneKit. Three components then drive it frame by frame: TestWalker moves the attackers and
 * makes them strike, TestDefender swings for the defenders, and TestHud animates the bar,
 * cooldown, hint and popup. They do not talk to one another, so the money and kills shown come
 * from timers and the free button, not from the fighting. Build fills their public fields right
 * after adding them, because Start and Update read those fields without checking them.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Scenes;

/// <summary>
/// The front end's own scene, shown until the game's scenes exist: a field with a castle of boxes,
/// attackers walking up to it and striking, defenders, a fire effect, health bars over the units, and a
/// battle bar with Chinese labels, a progress bar, a cooldown, buttons and a popup that comes and goes.
/// It exercises everything the window draws.
/// </summary>
internal static class TestScene
{
    public const string Name = "Test";

    public static readonly Color Grass = new(0.36f, 0.62f, 0.32f);
    public static readonly Color Stone = new(0.62f, 0.6f, 0.56f);
    public static readonly Color Roof = new(0.72f, 0.22f, 0.18f);

    /// <summary>
    /// Passes Build as a delegate, so nothing is created until the host loads scene 0.
    /// </summary>
    public static void Register(GameHost host) => host.Scenes.Register(0, Name, Build);

    private static void Build(SceneBuilder b)
    {
        var cam = b.Create("Main Camera");
        cam.Transform.Position = new Vector3(0f, 21f, -23f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        SceneKit.Shape(b, "Ground", null, Shape.Plane, Vector3.Zero, new Vector3(200f, 1f, 200f), Grass);
        // The road lies 0.01 above the ground plane; at the same height the two surfaces would
        // flicker through each other.
        SceneKit.Shape(b, "Road", null, Shape.Plane, new Vector3(0f, 0.01f, 6f), new Vector3(5f, 1f, 26f), new Color(0.66f, 0.56f, 0.4f));
        BuildCastle(b);

        var fire = b.Create("TowerFire");
        // World coordinates, because the fire has no parent: x -4.5 and z -8 are the left tower's
        // place (castle root z -8, tower local x -4.5). If the castle moves, this has to move with
        // it.
        fire.Transform.Position = new Vector3(-4.5f, 6.2f, -8f);
        fire.Transform.Rotation = QuaternionUtil.Euler(-90f, 0f, 0f);
        var fx = fire.AddComponent<ParticleSystem>();
        fx.Loop = true;
        fx.PlayOnAwake = true;
        fx.EmissionRate = 14f;
        fx.StartSize = 0.22f;
        fx.StartColor = new Color(1f, 0.55f, 0.15f);
        fx.HitKind = ParticleHitKind.Cone;
        fx.ConeAngle = 18f;
        fx.HitRange = 1.6f;

        // A world point in front of the castle: the gate's front face is at z -8 + 0.85 + 0.1 =
        // -7.05, so walkers aiming at z -6.2 stop short of it.
        var castleGate = new Vector3(0f, 0f, -6.2f);
        for (var i = 0; i < 6; i++)
        {
            // Spawns are 2 apart in x, from -5 to 5, and staggered in z by i % 3: attackers 0 to 5
            // start at z 12, 15, 18, 12, 15, 18, so they arrive in waves.
            var start = new Vector3(-5f + 2f * i, 0f, 12f + 3f * (i % 3));
            var unit = Unit(b, $"Attacker{i}", start, new Color(0.78f, 0.2f + 0.05f * i, 0.2f), team: 1);
            var walker = unit.AddComponent<TestWalker>();
            // Spreads the attackers along the wall instead of crowding them on one point: x runs
            // from -3.5 to 3.5 in steps of 1.4.
            walker.Target = castleGate + new Vector3(-3.5f + 1.4f * i, 0f, 0f);
            // Home is the spawn point again, since the walker moves itself back there after its
            // last strike.
            walker.Home = start;
        }
        for (var i = 0; i < 3; i++)
        {
            // Defenders stand at x -2.5, 0 and 2.5 and z -4.2, on the field side of the line where
            // the attackers stop.
            var unit = Unit(b, $"Defender{i}", new Vector3(-2.5f + 2.5f * i, 0f, -4.2f), new Color(0.2f, 0.38f, 0.85f), team: 0);
            // Delays of 0, 0.4 and 0.8 seconds keep the three from swinging in unison.
            unit.AddComponent<TestDefender>().Delay = 0.4f * i;
        }

        var music = b.Create("Music").AddComponent<AudioSource>();
        music.Clip = "music";
        music.Loop = true;
        music.Volume = 0.35f;
        music.PlayOnAwake = true;

        BuildHud(b);
    }

    /// <summary>
    /// Parents the parts to one root at z -8, so the positions below are local to it and the whole
    /// castle moves with that root. A part's y is its centre: the wall, 3.2 high, sits at 1.6 to
    /// rest on the ground.
    /// </summary>
    private static void BuildCastle(SceneBuilder b)
    {
        var castle = b.Create("Castle");
        castle.Transform.Position = new Vector3(0f, 0f, -8f);
        var t = castle.Transform;
        SceneKit.Shape(b, "Wall", t, Shape.Box, new Vector3(0f, 1.6f, 0f), new Vector3(8f, 3.2f, 1.6f), Stone);
        SceneKit.Shape(b, "Gate", t, Shape.Box, new Vector3(0f, 1f, 0.85f), new Vector3(1.8f, 2f, 0.2f), new Color(0.35f, 0.24f, 0.16f));
        // Five merlons at x -3.4 to 3.4 in steps of 1.7. With a height of 0.6 and a centre at 3.5,
        // their undersides meet the wall's top at 3.2.
        for (var i = 0; i < 5; i++)
            SceneKit.Shape(b, "Merlon", t, Shape.Box, new Vector3(-3.4f + 1.7f * i, 3.5f, 0.5f), new Vector3(0.7f, 0.6f, 0.5f), Stone);
        // One tower at either end of the 8 wide wall; the roof's centre at 5.6 is half its height
        // of 1.8 above 4.7, so it sinks slightly into the 4.8 high tower.
        foreach (var x in new[] { -4.5f, 4.5f })
        {
            SceneKit.Shape(b, "Tower", t, Shape.Cylinder, new Vector3(x, 2.4f, 0f), new Vector3(2.2f, 4.8f, 2.2f), new Color(0.58f, 0.56f, 0.53f));
            SceneKit.Shape(b, "TowerRoof", t, Shape.Cone, new Vector3(x, 5.6f, 0f), new Vector3(2.7f, 1.8f, 2.7f), Roof);
        }
        SceneKit.Shape(b, "Keep", t, Shape.Box, new Vector3(0f, 3f, -1.8f), new Vector3(3f, 6f, 2.5f), new Color(0.55f, 0.53f, 0.5f));
        SceneKit.Shape(b, "KeepRoof", t, Shape.Cone, new Vector3(0f, 7f, -1.8f), new Vector3(3.4f, 2f, 3f), Roof);
        SceneKit.Shape(b, "Flag", t, Shape.Box, new Vector3(0.45f, 8.6f, -1.8f), new Vector3(0.8f, 0.5f, 0.05f), new Color(0.95f, 0.8f, 0.15f));
        SceneKit.Shape(b, "Pole", t, Shape.Cylinder, new Vector3(0f, 8.3f, -1.8f), new Vector3(0.08f, 1.6f, 0.08f), new Color(0.3f, 0.25f, 0.2f));
        SceneKit.Shape(b, "Orb", t, Shape.Sphere, new Vector3(0f, 9.15f, -1.8f), new Vector3(0.25f, 0.25f, 0.25f), new Color(0.95f, 0.8f, 0.15f));
    }

    /// <summary>
    /// Makes a unit that both sides share; team picks its facing, shield, spark and health bar
    /// colours. The caller adds the behaviour, and that behaviour's Start looks up the agent,
    /// animator, particles and audio added here, so removing one of them breaks it.
    /// </summary>
    private static GameObject Unit(SceneBuilder b, string name, Vector3 position, Color color, int team)
    {
        var unit = b.Create(name);
        unit.Transform.Position = position;
        // Team 1 is turned half round to face the castle at negative z; the others face the field.
        unit.Transform.Rotation = QuaternionUtil.Euler(0f, team == 1 ? 180f : 0f, 0f);
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.Speed = 2.2f;
        agent.Radius = 0.4f;
        unit.AddComponent<Animator>();
        var collider = unit.AddComponent<CapsuleCollider>();
        // Centred at half its height, the collider spans 0 to 1.8 above the unit's origin, which
        // is where the body (0 to 1.3) and the head (1.3 to 1.8) are placed.
        collider.Center = new Vector3(0f, 0.9f, 0f);
        collider.Height = 1.8f;
        collider.Radius = 0.4f;
        SceneKit.AddShape(unit, Shape.Capsule, new Vector3(0.75f, 1.3f, 0.75f), new Vector3(0f, 0.65f, 0f), color, "body");
        SceneKit.AddShape(unit, Shape.Sphere, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0f, 1.55f, 0f), new Color(0.96f, 0.82f, 0.68f));
        SceneKit.AddShape(unit, Shape.Box, new Vector3(0.12f, 0.12f, 0.9f), new Vector3(0.42f, 0.85f, 0.45f), new Color(0.82f, 0.82f, 0.86f));
        SceneKit.AddShape(unit, Shape.Cylinder, new Vector3(0.6f, 0.08f, 0.6f), new Vector3(-0.42f, 0.9f, 0.2f), team == 1 ? new Color(0.45f, 0.3f, 0.2f) : new Color(0.85f, 0.75f, 0.3f));
        // The strike spark, played by the walker or defender at each swing: 40 particles a second
        // for 0.3 seconds is about 12 a burst.
        var hit = unit.AddComponent<ParticleSystem>();
        hit.Duration = 0.3f;
        hit.EmissionRate = 40f;
        hit.StartSize = 0.12f;
        hit.StartColor = team == 1 ? new Color(1f, 0.85f, 0.3f) : new Color(0.75f, 0.9f, 1f);
        unit.AddComponent<AudioSource>().Volume = 0.5f;
        var bar = SceneKit.HealthBar(b, unit.Transform, 2.2f, team == 1 ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.3f, 0.85f, 0.35f));
        bar.FillAmount = 1f;
        return unit;
    }

    /// <summary>
    /// Builds the interface and hands the changing pieces to TestHud at the end. Anchors run from
    /// (0, 0) at the top left to (1, 1) at the bottom right, and positive y offsets go down, so
    /// items on the right or bottom edge use negative offsets to move inward.
    /// </summary>
    private static void BuildHud(SceneBuilder b)
    {
        var canvas = SceneKit.ScreenCanvas(b, "HUD", 0).Transform;
        var top = SceneKit.Panel(b, "TopBar", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(1240f, 64f), new Color(0.08f, 0.1f, 0.16f, 0.78f), 14f, new Vector2(0.5f, 0f));
        var level = SceneKit.Panel(b, "Level", top.Transform, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(170f, 46f), new Color(0.95f, 0.72f, 0.2f), 10f, new Vector2(0f, 0.5f));
        var levelText = SceneKit.Label(b, "LevelText", level.Transform, "关卡 1", 28, new Color(0.15f, 0.1f, 0.05f));
        var coin = SceneKit.Panel(b, "Coin", top.Transform, new Vector2(0f, 0.5f), new Vector2(212f, 0f), new Vector2(34f, 34f), new Color(1f, 0.82f, 0.2f), 0f, new Vector2(0f, 0.5f));
        coin.Sprite = "circle";
        // The starting text has to agree with TestHud's starting money of 1200, because the label
        // is not rewritten until the first change; the level and kills labels depend on their
        // counters in the same way.
        var money = SceneKit.Label(b, "Money", top.Transform, "1200", 26, Color.White, TextAnchor.MiddleLeft);
        money.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(256f, 0f), new Vector2(200f, 46f), new Vector2(0f, 0.5f));
        var kills = SceneKit.Label(b, "Kills", top.Transform, "击杀 <color=#ffd24a>0</color>", 24, Color.White, TextAnchor.MiddleLeft);
        kills.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(430f, 0f), new Vector2(180f, 46f), new Vector2(0f, 0.5f));

        var progressBack = SceneKit.Panel(b, "Progress", top.Transform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(360f, 26f), new Color(0.02f, 0.03f, 0.05f, 0.9f), 8f, new Vector2(1f, 0.5f));
        // The fill is 354 by 20 inside a 360 by 26 back and starts 3 in from the left, leaving a
        // rim of 3 on every side.
        var progress = SceneKit.Panel(b, "ProgressFill", progressBack.Transform, new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(354f, 20f), new Color(0.35f, 0.8f, 0.4f), 0f, new Vector2(0f, 0.5f));
        progress.Type = ImageType.Filled;
        progress.FillAmount = 0.3f;
        SceneKit.Label(b, "ProgressText", progressBack.Transform, "等级 进度", 18, Color.White);

        // Bottom right: a free upgrade button, a disabled one and a spell on cooldown.
        var free = SceneKit.Panel(b, "FreeButton", canvas, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(190f, 70f), new Color(0.25f, 0.7f, 0.3f), 16f, new Vector2(1f, 1f));
        var freeButton = free.GameObject.AddComponent<Button>();
        SceneKit.Label(b, "FreeText", free.Transform, "免费", 32, Color.White);
        var ad = SceneKit.Panel(b, "AdButton", canvas, new Vector2(1f, 1f), new Vector2(-230f, -24f), new Vector2(190f, 70f), new Color(0.3f, 0.45f, 0.85f), 16f, new Vector2(1f, 1f));
        ad.GameObject.AddComponent<Button>().Interactable = false;
        SceneKit.Label(b, "AdText", ad.Transform, "播放广告", 28, Color.White);
        var spell = SceneKit.Panel(b, "Spell", canvas, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(84f, 84f), new Color(0.45f, 0.3f, 0.75f), 0f, new Vector2(0f, 1f));
        spell.Sprite = "circle";
        // Has the spell icon's size and circle sprite, so the dark radial fill covers exactly the
        // icon and uncovers it as FillAmount falls.
        var cooldown = SceneKit.Panel(b, "Cooldown", spell.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 84f), new Color(0f, 0f, 0f, 0.55f));
        cooldown.Type = ImageType.Filled;
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.Sprite = "circle";
        SceneKit.Label(b, "SpellText", spell.Transform, "冰", 34, Color.White);

        // A reward popup that shows and hides through its animator.
        var popup = SceneKit.Panel(b, "RewardPopup", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(420f, 200f), new Color(0.98f, 0.95f, 0.86f, 0.96f), 22f);
        // TestHud drives this animator with the triggers "show" and "hide".
        popup.GameObject.AddComponent<Animator>();
        var title = SceneKit.Label(b, "Title", popup.Transform, "奖励", 40, new Color(0.55f, 0.3f, 0.05f), TextAnchor.UpperCenter);
        title.GetComponent<RectTransform>()!.Stretch(16f);
        SceneKit.Label(b, "Body", popup.Transform, "完成关卡 获得 <color=#d08a00>500</color> 金币", 26, new Color(0.2f, 0.2f, 0.22f));

        // A tutorial hint: the screen dims everywhere but around the free button (an inverted mask).
        var hole = SceneKit.Panel(b, "HintHole", canvas, new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(210f, 90f), Color.White, 0f, new Vector2(1f, 1f));
        // The hole still marks the masked area but is not drawn itself, so the button shows
        // through at full brightness. It is 210 by 90 against the button's 190 by 70, and its
        // offset of -14 against -24 leaves a margin of 10 all round.
        hole.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Without this the hole would take the press meant for the free button beneath it; the dim
        // image turns its raycast off for the same reason.
        hole.RaycastTarget = false;
        var dim = b.Create("HintDim", hole.Transform);
        // Centred on the hole in the corner, 5000 square reaches 2500 each way, so a canvas larger
        // than that would show an undimmed edge.
        dim.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5000f, 5000f));
        var dimImage = dim.AddComponent<OutsideMaskImage>();
        dimImage.Color = new Color(0f, 0f, 0f, 0.45f);
        dimImage.RaycastTarget = false;
        // Parented to the canvas and not to the hole, so the hole's mask does not affect it; the
        // price is that it has to be switched on and off separately.
        var hint = SceneKit.Label(b, "HintText", canvas, "点击这里 免费升级 →", 26, Color.White, TextAnchor.MiddleRight);
        hint.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-30f, -130f), new Vector2(400f, 40f), new Vector2(1f, 0.5f));
        // Both start hidden; TestHud decides on each update whether they show.
        hole.GameObject.SetActive(false);
        hint.GameObject.SetActive(false);

        // TestHud.Update uses these references without null checks, so every one has to be set
        // before the first frame.
        var hud = canvas.GameObject.AddComponent<TestHud>();
        hud.Hint = hole.GameObject;
        hud.HintText = hint.GameObject;
        hud.LevelText = levelText;
        hud.Money = money;
        hud.Kills = kills;
        hud.Progress = progress;
        hud.Cooldown = cooldown;
        hud.Popup = popup.GameObject.GetComponent<Animator>();
        // The listener is registered with a fixed argument, so each press calls AddMoney(100).
        freeButton.OnClick.AddListener(hud.AddMoney, 100);
    }
}

/// <summary>An image drawn only outside its mask, as the game's inverted mask is.</summary>
internal sealed class OutsideMaskImage : Image
{
    public override Material GetMaterialForRendering()
    {
        // The change goes on a new Material made from the base one, since the base material may be
        // shared with images that need the normal mask test. NotEqual passes where the stencil
        // does not hold the mask's value, which draws the image around the hole.
        var m = new Material(base.GetMaterialForRendering());
        m.SetInt(StencilCompare.Property, StencilCompare.NotEqual);
        return m;
    }
}

/// <summary>Walks to the castle, strikes it a few times, then starts again from its spawn point.</summary>
internal sealed class TestWalker : Component
{
    /// <summary>
    /// Both points have to be set before Start runs, because Start sends the agent to Target at
    /// once.
    /// </summary>
    public Vector3 Target;
    public Vector3 Home;
    private NavMeshAgent? _agent;
    private Animator? _animator;
    private ParticleSystem? _hit;
    private AudioSource? _audio;
    private Image? _bar;
    /// <summary>
    /// Seconds to the next strike; it runs down only while the walker stands at its target.
    /// </summary>
    private float _cooldown;
    /// <summary>
    /// Strikes made in this round, from 0 to 4 between frames; the fifth starts a new round.
    /// </summary>
    private int _strikes;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
        _hit = GetComponent<ParticleSystem>();
        _audio = GetComponent<AudioSource>();
        // Finds the bar by child names, so a renamed child leaves it null. Update allows for that
        // and the walker carries on without a bar.
        _bar = Transform.Find("HealthBar")?.Find("Fill")?.GameObject.GetComponent<Image>();
        _agent!.SetDestination(Target);
        // A random first wait keeps attackers that arrive together from striking in step.
        _cooldown = Random.Range(0.2f, 1f);
    }

    /// <summary>
    /// Walks until within 0.3 of the target, then strikes every 1.1 seconds. The fifth strike sends
    /// it home, so the round repeats for as long as the scene runs.
    /// </summary>
    protected override void Update()
    {
        var arrived = _agent!.RemainingDistance < 0.3f;
        // Set before the early return, so that the run animation starts and stops on the frame the
        // state changes.
        _animator!.SetBool("run", !arrived);
        if (!arrived) return;
        // Looks at a point one unit toward negative z, which squares the walker up to the castle
        // whatever direction it arrived from.
        Transform.LookAt(Transform.Position + new Vector3(0f, 0f, -1f));
        _cooldown -= Time.DeltaTime;
        if (_cooldown > 0f) return;
        // Also carries into the next round: after the walk back from Home, the first strike comes
        // 1.1 seconds after arrival.
        _cooldown = 1.1f;
        _animator.SetTrigger("attack");
        _hit!.Play();
        _audio!.PlayOneShot("hit");
        _strikes++;
        // The bar falls with the walker's own strikes, not with damage taken: 0.8, 0.6, 0.4, 0.2,
        // and on the fifth it is refilled below in the same frame.
        if (_bar is not null) _bar.FillAmount = 1f - _strikes / 5f;
        if (_strikes < 5) return;
        _strikes = 0;
        if (_bar is not null) _bar.FillAmount = 1f;
        Transform.Position = Home;
        // The destination is given again after the jump, so the agent has a way to walk from Home.
        _agent.SetDestination(Target);
    }
}

/// <summary>Stands before the gate and swings on its own rhythm.</summary>
internal sealed class TestDefender : Component
{
    /// <summary>
    /// Extra seconds before the first swing, read once in Start; later changes have no effect.
    /// </summary>
    public float Delay;
    private Animator? _animator;
    private ParticleSystem? _hit;
    private float _timer;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _hit = GetComponent<ParticleSystem>();
        // With delays of 0, 0.4 and 0.8 the first swings come at 0.8, 1.2 and 1.6 seconds. All
        // defenders then wait 1.4, so the offsets last.
        _timer = 0.8f + Delay;
    }

    protected override void Update()
    {
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        _timer = 1.4f;
        // Picks one of two swings so that the defenders do not repeat a single motion.
        _animator!.SetTrigger(Random.Range(0, 2) == 0 ? "attack0" : "attack1");
        _hit!.Play();
    }
}

/// <summary>Keeps the test scene's battle bar moving: money, kills, level progress, a cooldown and the popup.</summary>
internal sealed class TestHud : Component
{
    public Text? LevelText;
    public Text? Money;
    public Text? Kills;
    public Image? Progress;
    public Image? Cooldown;
    public Animator? Popup;
    public GameObject? Hint;
    public GameObject? HintText;
    /// <summary>
    /// Holds the true amount; the label is just a copy, rewritten after each change.
    /// </summary>
    private int _money = 1200;
    private int _kills;
    private float _tick;
    private float _popupTimer = 1.5f;
    /// <summary>
    /// Starts true with 1.5 seconds on the timer, so the first trigger sent is "hide".
    /// </summary>
    private bool _popupShown = true;
    private int _level = 1;

    /// <summary>
    /// Called by the free button. The sound is optional: with no AudioSource on the object the
    /// money still changes.
    /// </summary>
    public void AddMoney(int amount)
    {
        _money += amount;
        Money!.Content = _money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GetComponent<AudioSource>()?.PlayOneShot("coin");
    }

    /// <summary>
    /// Adds the source that AddMoney plays its coin sound through, since BuildHud gives the canvas
    /// none.
    /// </summary>
    protected override void Awake() => GameObject.AddComponent<AudioSource>();

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // At 0.08 a second a full level takes 12.5 seconds; the first takes 8.75, because the bar
        // starts at 0.3.
        Progress!.FillAmount += dt * 0.08f;
        if (Progress.FillAmount >= 1f)
        {
            Progress.FillAmount = 0f;
            _level++;
            LevelText!.Content = "关卡 " + _level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Drains from 1 to 0 every 4 seconds of game time: at 5 seconds, 5 % 4 is 1, so the fill
        // is 0.75. Being worked out from the clock, it needs no state of its own.
        Cooldown!.FillAmount = 1f - (float)(Time.GameSeconds % 4.0 / 4.0);
        _tick += dt;
        if (_tick >= 1f)
        {
            // Subtracting instead of zeroing keeps the remainder, so 1.02 leaves 0.02 and the
            // count does not drift. One step is taken per frame, so a longer frame is caught up
            // over the next ones.
            _tick -= 1f;
            _kills++;
            _money += 15;
            Money!.Content = _money.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Kills!.Content = "击杀 <color=#ffd24a>" + _kills.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</color>";
        }
        // The hint shows for a few seconds of every ten.
        var hinting = Time.GameSeconds % 10.0 is > 6.5 and < 9.5;
        Hint!.SetActive(hinting);
        HintText!.SetActive(hinting);
        _popupTimer -= dt;
        if (_popupTimer > 0f) return;
        // Flips the state first, then times the new one: the popup stays 3 seconds when shown and
        // 4 when hidden, a cycle of 7.
        _popupShown = !_popupShown;
        _popupTimer = _popupShown ? 3f : 4f;
        Popup!.SetTrigger(_popupShown ? "show" : "hide");
    }
}
