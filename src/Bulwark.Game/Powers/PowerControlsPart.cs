/*
 * Builds the battle screen's spell, boost and rampage controls from the powers content and wires
 * them to objects the scene already holds. Build needs the battle layer, SpellField, AdsButton and
 * Rampage in the scene first; WarriorLines may be absent, and then the rampage row is left out. A
 * press leads to spellButton, to Rampage.UseRampage or, for videos, through AskVideo to MAXReward
 * with a placement number. Hidden badges, bars and blocks are handed over by reference, and the
 * lists on AdsButton and Rampage are filled in parallel, so the order of adding is part of the
 * wiring.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Powers;

/// <summary>
/// The powers' controls on the battle screen: a spell button per spell (price or "免费", blocked while gold is
/// short, the block's own control asking for the spell's video), the rampage control of each line with its stage,
/// countdown bar and video control, the rampage duration, and the two video boosts with their badges and draining
/// bars. After the lines and the economy, whose objects these hook onto.
/// </summary>
public sealed class PowerControlsPart : IScenePart
{
    public const string SpellButtonPrefix = "SpellButton";
    public const string RampageButtonPrefix = "RampageButton";
    public const string RampageVideoPrefix = "RampageVideoButton";
    public const string SpeedBoostButtonName = "SpeedBoostButton";
    public const string GoldBoostButtonName = "GoldBoostButton";
    public const string VideoCaption = "视频";

    /// <summary>Placements of the videos that grant a spell, by spell id (heal, mine, meteor, -, bomber, -, stun, poison, ice).</summary>
    public static readonly IReadOnlyList<int> SpellPlacements = new[] { 5, 6, 7, 0, 8, 0, 9, 10, 11 };
    /// <summary>
    /// The number is all that AskVideo passes on, so it must tell this boost from the other and
    /// from the spells' 5 to 11.
    /// </summary>
    public const int SpeedBoostPlacement = 1;
    public const int GoldBoostPlacement = 2;
    public const int FirstLineRampagePlacement = 12;

    private static readonly Color BlockColor = new(0f, 0f, 0f, 0.6f);

    public void Build(SceneContext scene)
    {
        // Without powers content nothing is built and nothing more is asked of the scene, which
        // fits PowersPart: it provides no SpellField in that case either.
        if (scene.Content<PowersContent>() is not { } powers) return;
        var b = scene.B;
        var layer = scene.Get<BattleLayer>().Wrapper.Transform;
        var field = scene.Get<SpellField>();
        BuildSpellButtons(b, layer, powers, field);
        BuildBoosts(b, layer, powers.Boosts, scene.Get<AdsButton>());
        // BuildRampage reads lines.Cores at every index below Rampage.Lines, so fewer cores would
        // run out of range; the count is tested first and the whole row is skipped.
        if (scene.Find<WarriorLines>() is { } lines && lines.Cores.Count >= Rampage.Lines) BuildRampage(b, layer, powers.Rampage, lines, scene.Get<Rampage>());
    }

    /// <summary>
    /// Instance is read at the moment of the press, not at build time, and with no instance the
    /// press does nothing.
    /// </summary>
    private static void AskVideo(int placement) => MAXReward.Instance?.AdsGetReward(placement);

    private static void BuildSpellButtons(SceneBuilder b, Transform layer, PowersContent powers, SpellField field)
    {
        var panel = b.Create("SpellPanel", layer);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<ButtonSpell>();
        var bottomLeft = new Vector2(0f, 1f);
        for (var i = 0; i < powers.Spells.Count; i++)
        {
            var def = powers.Spells[i];
            var go = b.Create(SpellButtonPrefix + def.Id.ToString(CultureInfo.InvariantCulture), panel.Transform);
            // Placed by list position: buttons 80 wide at a step of 86 leave a gap of 6, so the
            // first sits at x 505 and the third at 677. The anchor's y of 1 is the bottom edge, so
            // the negative offset lifts the row.
            Ui.Place(go, bottomLeft, new Vector2(505 + i * 86, -52), new Vector2(80, 84));
            var image = go.AddComponent<Image>();
            image.Color = def.Color;
            image.CornerRadius = 10f;
            var button = go.AddComponent<Button>();
            Ui.Label(b, go.Transform, "Name", def.Name, 22, Ui.TopCenter, new Vector2(0, 22), new Vector2(78, 30));
            var price = Ui.Label(b, go.Transform, "Price", "", 20, Ui.BottomCenter, new Vector2(0, -18), new Vector2(78, 26), color: Ui.GoldColor);

            // The block carries the spell's video: with too little gold, the spell can still come from a video.
            var block = Ui.Stretched(b, go.Transform, "Block");
            var blockImage = block.AddComponent<Image>();
            blockImage.Color = BlockColor;
            blockImage.CornerRadius = 10f;
            // Indexed by spell id: id 4 gives placement 8. Ids 3 and 5 would give 0, and an id
            // above 8 would throw; PowersChecks.CheckSpells rejects all of these.
            var placement = SpellPlacements[def.Id];
            block.AddComponent<Button>().OnClick.AddListener(AskVideo, placement);
            Ui.Label(b, block.Transform, "Caption", "金币不足", 16, Ui.TopCenter, new Vector2(0, 50), new Vector2(78, 20), color: new Color(1f, 0.6f, 0.55f));
            var video = Ui.Panel(b, block.Transform, "Video", Ui.TopCenter, new Vector2(0, 24), new Vector2(56, 22), new Color(0.85f, 0.3f, 0.25f), 6f);
            video.RaycastTarget = false;
            Ui.Label(b, video.Transform, "Label", VideoCaption, 16, Ui.Center, Vector2.Zero, new Vector2(56, 22));
            block.SetActive(false);

            // ButtonInfo gets the price, the block and the price label, which was made empty and
            // so shows no text until something writes it.
            var info = go.AddComponent<ButtonInfo>();
            info.price = def.Price;
            info._blockImage = block;
            info._priceDisplayText = price;
            var spell = go.AddComponent<spellButton>();
            spell.id = def.Id;
            button.OnClick.AddListener(spell.SpellButtonActive);
            // The single-spell components sit on their spell's button for controls that want them; none is bound here.
            switch (def.Id)
            {
                case SpellsWrapper.Meteor: go.AddComponent<Meteor>(); break;
                // Mine and poison also give this button's ButtonInfo to their placer in the field.
                // The link is made only when the spell is in the list, since PowersPart builds the
                // placers without one.
                case SpellsWrapper.Mine: go.AddComponent<MineButton>(); field.MinePlacer._buttonInfo = info; break;
                case SpellsWrapper.Poison: go.AddComponent<PoisonButton>(); field.PoisonPlacer._buttonInfo = info; break;
                case SpellsWrapper.Stun: go.AddComponent<StunButton>(); break;
            }
        }
    }

    private static void BuildBoosts(SceneBuilder b, Transform layer, BoostsDef def, AdsButton boosts)
    {
        var go = b.Create("Boosts", layer);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<Boost>();
        // A copy, so changes made to the list during play do not reach the loaded content. Index 0
        // is speed and 1 is gold, the order of the arrays below and of the badges and fills added
        // in the loop.
        boosts.generalSpellTimers = def.Durations.ToList();
        var names = new[] { SpeedBoostButtonName, GoldBoostButtonName };
        var captions = new[] { "2倍速度", "3倍金币" };
        var badges = new[] { "x2 速度", "x3 金币" };
        var placements = new[] { SpeedBoostPlacement, GoldBoostPlacement };
        var colors = new[] { new Color(0.3f, 0.55f, 0.85f), new Color(0.8f, 0.6f, 0.15f) };
        for (var i = 0; i < 2; i++)
        {
            var x = 95 + i * 170;
            // The press runs long after the loop. A for loop has one i for all its rounds, so a
            // lambda reading placements[i] would see i at 2 and go out of range; the local keeps
            // this round's number.
            var placement = placements[i];
            var button = Ui.Button(b, go.Transform, names[i], captions[i], Ui.TopLeft, new Vector2(x, 108), new Vector2(160, 52), () => AskVideo(placement), colors[i], 24);
            var tag = Ui.Panel(b, button.Transform, "Video", new Vector2(1f, 0f), new Vector2(-26, 12), new Vector2(44, 20), new Color(0.85f, 0.3f, 0.25f), 6f);
            tag.RaycastTarget = false;
            Ui.Label(b, tag.Transform, "Label", VideoCaption, 14, Ui.Center, Vector2.Zero, new Vector2(44, 20));

            var badge = Ui.Panel(b, go.Transform, "Active" + i.ToString(CultureInfo.InvariantCulture), Ui.TopLeft, new Vector2(x, 154), new Vector2(160, 34), new Color(0f, 0f, 0f, 0.6f), 8f);
            badge.RaycastTarget = false;
            var fill = Ui.Stretched(b, badge.Transform, "Fill", 3f).AddComponent<Image>();
            fill.Color = colors[i];
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            Ui.Label(b, badge.Transform, "Label", badges[i], 20, Ui.Center, Vector2.Zero, new Vector2(156, 30));
            badge.GameObject.SetActive(false);
            // Badge and fill are added in the same round, so entry i in both lists belongs to the
            // duration at index i.
            boosts.spellObjects.Add(badge.GameObject);
            boosts.timerProgess.Add(fill);
        }
    }

    private static void BuildRampage(SceneBuilder b, Transform layer, RampageDef def, WarriorLines lines, Rampage rampage)
    {
        var go = b.Create("RampageControls", layer);
        go.AddComponent<RectTransform>().Stretch();
        rampage._cycle = def.Cycle.ToList();
        rampage.price = def.LinePrice.ToList();
        var bottomLeft = new Vector2(0f, 1f);
        var duration = Ui.Panel(b, go.Transform, "Duration", bottomLeft, new Vector2(232, -235), new Vector2(200, 32), new Color(0f, 0f, 0f, 0.55f), 8f);
        duration.RaycastTarget = false;
        Ui.Label(b, duration.Transform, "Caption", "狂暴时长", 18, Ui.MiddleLeft, new Vector2(50, 0), new Vector2(90, 28), color: Ui.GoldColor);
        rampage.timerRampageDisplayText = Ui.Label(b, duration.Transform, "Value", "10.0s", 20, Ui.MiddleLeft, new Vector2(140, 0), new Vector2(90, 28));
        var prices = new[] { Rampage.PriceFirstLine, Rampage.PriceSecondLine };
        for (var i = 0; i < Rampage.Lines; i++)
        {
            // Per-round copy for the lambdas; reading i there would hand UseRampage the loop's
            // final value, Rampage.Lines, for every line.
            var id = i;
            // Core, stage label, bar fill and bar holder are each added once per round, so index i
            // means the same line in all four lists. Skipping one of them would shift the later
            // lines.
            rampage._warriorsLine.Add(lines.Cores[i]);
            var button = Ui.Button(b, go.Transform, RampageButtonPrefix + i.ToString(CultureInfo.InvariantCulture), "", bottomLeft,
                new Vector2(90 + i * 225, -162), new Vector2(150, 70), () => rampage.UseRampage(id), new Color(0.6f, 0.16f, 0.14f));
            var t = button.Transform;
            Ui.Label(b, t, "Title", "狂暴", 24, Ui.MiddleLeft, new Vector2(40, -12), new Vector2(70, 30), color: Ui.GoldColor);
            Ui.Label(b, t, "Price", prices[i].ToString(CultureInfo.InvariantCulture), 20, Ui.MiddleLeft, new Vector2(40, 14), new Vector2(70, 26));
            rampage.multiplierDisplayText.Add(Ui.Label(b, t, "Stage", "X1", 30, Ui.Center, new Vector2(35, 0), new Vector2(60, 40), color: new Color(1f, 0.85f, 0.4f)));

            // The holder is switched as a whole, so the fill and its backing appear and vanish
            // together.
            var active = Ui.Stretched(b, t, "Running");
            var back = Ui.Panel(b, active.Transform, "Bar", Ui.BottomCenter, new Vector2(0, -6), new Vector2(138, 10), new Color(0f, 0f, 0f, 0.6f), 4f);
            back.RaycastTarget = false;
            var fill = Ui.Stretched(b, back.Transform, "Fill", 1f).AddComponent<Image>();
            fill.Color = new Color(1f, 0.35f, 0.25f);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            active.SetActive(false);
            rampage.progress.Add(fill);
            rampage._activeUITimer.Add(active);

            var block = Ui.Stretched(b, t, "Block");
            var blockImage = block.AddComponent<Image>();
            blockImage.Color = BlockColor;
            blockImage.CornerRadius = 10f;
            Ui.Label(b, block.Transform, "Caption", "金币不足", 18, Ui.MiddleLeft, new Vector2(45, 14), new Vector2(80, 24), color: new Color(1f, 0.6f, 0.55f));
            block.SetActive(false);
            var info = button.GameObject.AddComponent<ButtonInfo>();
            info.price = prices[i];
            info._blockImage = block;

            // A free rampage comes only from a video.
            Ui.Button(b, go.Transform, RampageVideoPrefix + i.ToString(CultureInfo.InvariantCulture), VideoCaption, bottomLeft, new Vector2(197 + i * 225, -162), new Vector2(56, 70),
                () => AskVideo(FirstLineRampagePlacement + id), new Color(0.85f, 0.3f, 0.25f), 18);
        }
    }
}
