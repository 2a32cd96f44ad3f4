/*
 * Turns loaded content into scene objects at build time and wires them to two controllers,
 * AddWarriors and TowerWrapper, which react to the presses later. Build checks what the scene
 * holds and runs BuildReinforcements, BuildTowers, both or neither. Each of them puts its buttons
 * in a stretched layer under the battle wrapper, pins them to world points with a WorldAnchor, and
 * fills the controller's lists in loop order, so one index means the same line, site or tower type
 * everywhere. BuildSite makes each tower with a hidden model per type, and the remaining helpers
 * add the fireman, the coin label and the plain shapes.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Units.Towers;

/// <summary>
/// The towers and the reinforcements: the tower sites with their three towers each, the tower menu over the sites'
/// buttons, and the reinforcement panel over the warrior lines' buttons. The buttons are held on their world points,
/// so they stay on their sites and lines at any window size.
/// </summary>
public sealed class TowersPart : IScenePart
{
    public const string SiteButtonPrefix = "TowerSiteButton";
    public const string BuildPanelName = "TowerBuildPanel";
    public const string RemovePanelName = "TowerRemovePanel";
    /// <summary>
    /// Line buttons end in the line's Id while site buttons end in their list index, so a lookup by
    /// name must use the matching number.
    /// </summary>
    public const string LineButtonPrefix = "ReinforceButton";
    public const string ReinforcePanelName = "ReinforcePanel";
    public const string RewardButtonName = "AdsAddWarriorButton";

    /// <summary>
    /// Indexed by position in content.Towers for both button and model names, so the order must
    /// agree with that list and with Tower's type constants. A fourth tower type without a name
    /// here would fail with an index out of range.
    /// </summary>
    private static readonly string[] TowerObjectNames = { "HealTower", "AttackTower", "MoneyTower" };

    public void Build(SceneContext scene)
    {
        var battle = scene.Get<BattleLayer>();
        // The lines must already be in the scene when this runs; if none are found, the
        // reinforcement buttons and panel are left out without an error.
        if (scene.Find<WarriorLines>() is { } lines) BuildReinforcements(scene, battle, lines);
        // The battle content is demanded only when tower content exists, so a scene without towers
        // can do without it.
        if (scene.Content<TowersContent>() is { } towers) BuildTowers(scene.B, battle, towers, scene.RequireContent<BattleContent>().Battlefield.Effects);
    }

    // ------------------------------------------------------------------ reinforcements

    private static void BuildReinforcements(SceneContext scene, BattleLayer battle, WarriorLines lines)
    {
        var b = scene.B;
        var add = b.Create("AddWarriors").AddComponent<AddWarriors>();
        // ToList makes a separate list, so a line added to Cores afterwards would not reach
        // AddWarriors.
        add.warriors = lines.Cores.ToList();
        // The button offset is authored with the towers, yet reinforcements also work without that
        // content; then buttons sit 3 up and 7 towards -z from their line.
        var offset = scene.Content<TowersContent>()?.Reinforcements.ButtonOffset.ToVector3() ?? new Vector3(0f, 3f, -7f);
        var layer = b.Create("ReinforceButtons", battle.Wrapper.Transform);
        layer.AddComponent<RectTransform>().Stretch();
        for (var i = 0; i < lines.Cores.Count; i++)
        {
            // A for loop has one variable for all passes, so the click handler needs its own copy;
            // capturing i would make each button pass lines.Cores.Count. The handler receives the
            // list position, not the line's Id that is used in the button's name.
            var line = i;
            var button = Ui.Button(b, layer.Transform, LineButtonPrefix + lines.Defs[i].Id.ToString(CultureInfo.InvariantCulture), "援军",
                Ui.TopLeft, Vector2.Zero, new Vector2(90, 50), () => add.ActivateWarriorButtonsWrapper(line), new Color(0.3f, 0.42f, 0.22f), 24);
            var anchor = button.GameObject.AddComponent<WorldAnchor>();
            anchor.Target = lines.Cores[i].Transform;
            anchor.Offset = offset;
            add._buttons.Add(button.GameObject);
        }

        var panel = Ui.Panel(b, layer.Transform, ReinforcePanelName, Ui.Center, Vector2.Zero, new Vector2(250, 140), Ui.PanelColor, 14f);
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var t = panel.Transform;
        // Only a starting text; AddWarriors gets the label itself so that it can rewrite the
        // count.
        add._countDisplayText = Ui.Label(b, t, "Count", AddWarriors.CountPrefix + "0/5", 26, Ui.TopCenter, new Vector2(0, 28), new Vector2(230, 36), color: Ui.GoldColor);
        Ui.Button(b, t, "UpgradeLineButton", "升级战线", Ui.TopCenter, new Vector2(0, 88), new Vector2(200, 54), add.UpgradeLine, Ui.GoButtonColor, 24);
        // The video reward grants nothing, so it is never offered; the button keeps its state for whoever wires it.
        var reward = Ui.Button(b, t, RewardButtonName, "看视频", Ui.TopCenter, new Vector2(0, 150), new Vector2(200, 50), add.AdsAddQuill, Ui.ButtonColor, 22);
        reward.GameObject.SetActive(false);
        add.adsButton = reward;
        // One panel serves all the lines. It starts hidden, and AddWarriors holds the reference to
        // it, since the line buttons call ActivateWarriorButtonsWrapper with just an index.
        add._mainWarriorButtonsWrapper = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ towers

    private static void BuildTowers(SceneBuilder b, BattleLayer battle, TowersContent content, EffectsDef effects)
    {
        var wrapper = b.Create("TowerWrapper").AddComponent<TowerWrapper>();
        var layer = b.Create("TowerButtons", battle.Wrapper.Transform);
        layer.AddComponent<RectTransform>().Stretch();
        var root = b.Create("TowerSites").Transform;
        // One material is shared by the marker rings of all sites, so changing it on one site
        // changes it on the others.
        var marker = new Material("tower site", new Color(0.85f, 0.75f, 0.35f));
        // Each pass appends one entry to towers, _buttons and _buttonCaptions, so index i is the
        // same site in all three and in the click handler. Skipping a site in one list would shift
        // the ones after it.
        for (var i = 0; i < content.Sites.Count; i++)
        {
            // Copied for the click handler, which would otherwise see the loop variable's final
            // value, content.Sites.Count.
            var site = i;
            var tower = BuildSite(b, root, i, content, marker, effects);
            wrapper.towers.Add(tower);
            var button = Ui.Button(b, layer.Transform, SiteButtonPrefix + i.ToString(CultureInfo.InvariantCulture), TowerWrapper.BuildCaption,
                Ui.TopLeft, Vector2.Zero, new Vector2(76, 76), () => wrapper.ActivateTowerButtonsWrapper(site), new Color(0.78f, 0.58f, 0.18f, 0.92f), 22);
            button.GetComponent<Image>()!.Sprite = "circle";
            var anchor = button.GameObject.AddComponent<WorldAnchor>();
            anchor.Target = tower.Transform;
            anchor.Offset = new Vector3(0f, 4.5f, 0f);
            wrapper._buttons.Add(button.GameObject);
            // The caption is the text that Ui.Button created under the button; it is kept so that
            // the wrapper can change the wording without searching again.
            wrapper._buttonCaptions.Add(button.GetComponentInChildren<Text>(includeInactive: true)!);
        }

        var build = Ui.Panel(b, layer.Transform, BuildPanelName, Ui.Center, Vector2.Zero, new Vector2(500, 150), Ui.PanelColor, 14f);
        build.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        // Buttons are laid out from the left at 88, 250 and 412. Steps of 162 with a width of 150
        // leave gaps of 12, which fills the panel's 500 with three types; a fourth at 574 would
        // fall outside it.
        for (var type = 0; type < content.Towers.Count; type++)
        {
            var def = content.Towers[type];
            var kind = type;
            var button = Ui.Button(b, build.Transform, TowerObjectNames[type] + "Button", "", Ui.MiddleLeft,
                new Vector2(88 + type * 162, 0), new Vector2(150, 126), () => wrapper.ActivateTower(kind), TypeColor(type), 24);
            Ui.Label(b, button.Transform, "Name", def.Name, 26, Ui.TopCenter, new Vector2(0, 30), new Vector2(140, 36));
            var coin = Ui.Panel(b, button.Transform, "Coin", Ui.BottomCenter, new Vector2(-34, -32), new Vector2(24, 24), Ui.GoldColor, 12f);
            // The coin is decoration on top of the button, so it is taken out of hit testing and
            // the press goes to the button.
            coin.RaycastTarget = false;
            var price = Ui.Label(b, button.Transform, "Price", "", 26, Ui.BottomCenter, new Vector2(14, -32), new Vector2(80, 36), TextAnchor.MiddleLeft);
            // A dark sheet over the whole button, added last so that it follows the name, coin and
            // price among the children. It takes no rays, so showing it only dims the button and
            // does not by itself stop a press.
            var block = Ui.Stretched(b, button.Transform, "Block");
            var blockImage = block.AddComponent<Image>();
            blockImage.Color = new Color(0f, 0f, 0f, 0.55f);
            blockImage.CornerRadius = 10f;
            blockImage.RaycastTarget = false;
            block.SetActive(false);
            // The price is handed over as a number together with the still empty label and the
            // sheet, so ButtonInfo has what it needs to show the price and the blocked state. The
            // entries are added in type order, matching the kind passed to ActivateTower.
            var info = button.GameObject.AddComponent<ButtonInfo>();
            info.price = def.Price;
            info._blockImage = block;
            info._priceDisplayText = price;
            wrapper._towerButtonInfo.Add(info);
        }
        var remove = Ui.Panel(b, layer.Transform, RemovePanelName, Ui.Center, Vector2.Zero, new Vector2(180, 84), Ui.PanelColor, 14f);
        remove.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        Ui.Button(b, remove.Transform, "DeleteButton", TowerWrapper.RemoveCaption, Ui.Center, Vector2.Zero, new Vector2(150, 60), wrapper.DeleteTower, Ui.DangerButtonColor, 26);
        build.GameObject.SetActive(false);
        remove.GameObject.SetActive(false);
        // The order matters to whoever indexes this list: 0 is the build panel, 1 the remove
        // panel. Both are hidden by now.
        wrapper._mainTowerButtonsWrapper = new List<GameObject> { build.GameObject, remove.GameObject };
    }

    /// <summary>
    /// Types other than heal and attack fall through to the yellow of the money tower, so a new
    /// type gets a colour without an error.
    /// </summary>
    private static Color TypeColor(int type) => type switch
    {
        Tower.HealType => new Color(0.2f, 0.55f, 0.35f),
        Tower.AttackType => new Color(0.7f, 0.3f, 0.15f),
        _ => new Color(0.65f, 0.52f, 0.12f),
    };

    /// <summary>
    /// Makes an empty site: the marker is showing and the models, one per tower type, are all
    /// inactive. The models go into towerSpells in type order, so a type number picks its model
    /// directly.
    /// </summary>
    private static Tower BuildSite(SceneBuilder b, Transform root, int index, TowersContent content, Material markerMaterial, EffectsDef effects)
    {
        var go = b.Create("TowerSite " + index.ToString(CultureInfo.InvariantCulture), root);
        // Must come before the models are built, because the fireman's aim is measured from this
        // position.
        go.Transform.Position = content.Sites[index].Position.ToVector3();
        go.AddComponent<AudioSource>().Clip = "build";
        var tower = go.AddComponent<Tower>();
        tower.healInterval = content.HealInterval;
        tower.moneyInterval = content.MoneyInterval;
        tower.moneyAmount = content.MoneyAmount;

        // An empty site: a ring of stones round a glowing spot, so it reads as a place to build.
        var marker = b.Create("Marker", go.Transform);
        var ring = marker.AddComponent<MeshRenderer>();
        ring.Shape = Shape.Cylinder;
        ring.Size = new Vector3(3f, 0.12f, 3f);
        ring.Offset = new Vector3(0f, 0.06f, 0f);
        ring.Material = markerMaterial;
        var glow = b.Create("Glow", marker.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var sparks = glow.AddComponent<ParticleSystem>();
        sparks.Loop = true;
        sparks.PlayOnAwake = true;
        sparks.StartColor = new Color(1f, 0.85f, 0.35f);
        sparks.StartSize = 0.14f;
        sparks.EmissionRate = 10f;
        // The field takes the whole marker object, ring and glow together, so switching it off
        // clears both from the site.
        tower.pickUpParticle = marker;

        for (var type = 0; type < content.Towers.Count; type++)
        {
            var def = content.Towers[type];
            var model = b.Create(TowerObjectNames[type], go.Transform);
            AddShape(b, model.Transform, "Body", def.Body, "tower");
            AddShape(b, model.Transform, "Top", def.Top, "tower");
            // FireAim is a point on the field, so subtracting the site's position gives the offset
            // from this tower. For a site at (2, 0, 5) and an aim of (10, 0, 5) that is (8, 0, 0).
            // The offset can serve as a local direction because the site and the model are given
            // no rotation here.
            if (type == Tower.AttackType)
                BuildFireman(b, model.Transform, def, content.Fire, content.FireAim.ToVector3() - go.Transform.Position, effects);
            if (type == Tower.MoneyType) tower._coinAddAnim = BuildCoinLabel(b, model.Transform, def, content.MoneyAmount);
            model.SetActive(false);
            tower.towerSpells.Add(model);
        }
        return tower;
    }

    private static void BuildFireman(SceneBuilder b, Transform tower, TowerTypeDef def, FireDef fire, Vector3 aim, EffectsDef effects)
    {
        // The fireman stands at the summed heights of body and top, so a body of 3 and a top of 1
        // put his feet at 4.
        var top = def.Body.Size.Y + def.Top.Size.Y;
        var go = b.Create("Fireman", tower);
        go.Transform.LocalPosition = new Vector3(0.4f, top, 0f);
        go.Transform.LocalPosition = new Vector3(0f, top, 0f);
        // The flame goes from the tower top down onto the enemies' road.
        aim.Y = -top;
        // With the height replaced by minus the tower's height, the direction runs from his feet
        // to the aim point at the site's ground level. An offset of (8, 0, 0) on a tower 4 high
        // becomes (8, -4, 0), or about (0.89, -0.45, 0) once normalized.
        go.Transform.LocalRotation = QuaternionUtil.LookRotation(Vector3.Normalize(aim));
        var body = go.AddComponent<MeshRenderer>();
        body.Shape = Shape.Capsule;
        body.Size = new Vector3(0.5f, 1f, 0.5f);
        body.Offset = new Vector3(0f, 0.5f, 0f);
        body.Material = new Material("fireman", new Color(0.55f, 0.2f, 0.12f));
        body.Part = "body";
        // The flame first, so it is registered before the thrower asks it to play when shown again.
        var flame = go.AddComponent<ParticleSystem>();
        // The flame is more than a picture: the cone, range and interval from the fire content
        // decide whom it hits and how often, while size and emission rate only change its look.
        flame.HitKind = ParticleHitKind.Cone;
        flame.Loop = true;
        flame.HitRange = fire.Range;
        flame.ConeAngle = fire.ConeAngle;
        flame.HitInterval = fire.HitInterval;
        flame.StartColor = effects.Blast;
        flame.StartSize = 0.3f;
        flame.EmissionRate = 70f;
        var animator = go.AddComponent<Animator>();
        animator.Controller = FiremanController();
        animator.Enabled = false;
        go.AddComponent<FiremanCombat>();
    }

    /// <summary>
    /// Builds the "+amount" label over a money tower and returns the animator that plays it. The
    /// text is fixed here from MoneyAmount, the same value the tower gets as moneyAmount, so a
    /// later change to that field would not show on the label.
    /// </summary>
    private static Animator BuildCoinLabel(SceneBuilder b, Transform tower, TowerTypeDef def, int amount)
    {
        var go = b.Create("CoinAdd", tower);
        go.Transform.LocalPosition = new Vector3(0f, def.Body.Size.Y + def.Top.Size.Y + 1.2f, 0f);
        var canvas = go.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        // At 36 pixels per unit the canvas of 140 by 60 pixels is about 3.9 by 1.7 world units.
        canvas.PixelsPerUnit = 36f;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(140f, 60f);
        var label = Ui.Label(b, go.Transform, "Label", "+" + amount.ToString(CultureInfo.InvariantCulture), 40, Ui.Center, Vector2.Zero, new Vector2(140, 50), color: Ui.GoldColor);
        // Hidden until a payout; CoinRise holds the label's rect and runs as a behaviour of the
        // rise state.
        label.GameObject.SetActive(false);
        var animator = go.AddComponent<Animator>();
        var c = new AnimatorController { DefaultState = "idle" };
        var idle = new AnimatorState("idle");
        // The trigger and the state share the name Tower.CoinCue. Setting the trigger enters the
        // state from any state, the state plays once for its length of 1, and the exit time of 1
        // leads back to idle, ready for the next payout.
        var rise = new AnimatorState(Tower.CoinCue, 1f, loop: false);
        rise.Transitions.Add(new AnimatorTransition("idle") { ExitTime = 1f });
        rise.Behaviours.Add(new CoinRise { Label = label.GetComponent<RectTransform>() });
        c.States.AddRange(new[] { idle, rise });
        c.AnyStateTransitions.Add(new AnimatorTransition(Tower.CoinCue, new AnimatorCondition(Tower.CoinCue, ConditionMode.Trigger)));
        animator.Controller = c;
        return animator;
    }

    private static AnimatorController FiremanController()
    {
        var c = new AnimatorController { DefaultState = "fire" };
        // The single state is also the default and has no transitions, so the animator stays in it
        // for as long as it is enabled.
        c.States.Add(new AnimatorState("fire", 0.6f));
        return c;
    }

    /// <summary>
    /// Each call makes its own material from the authored colour, so recolouring one shape leaves
    /// the others alone.
    /// </summary>
    private static void AddShape(SceneBuilder b, Transform parent, string name, ShapeDef shape, string part)
    {
        var r = b.Create(name, parent).AddComponent<MeshRenderer>();
        r.Shape = shape.Shape;
        r.Size = shape.Size.ToVector3();
        r.Offset = shape.Offset.ToVector3();
        r.Material = new Material(name, shape.Color);
        r.Part = part;
    }
}
