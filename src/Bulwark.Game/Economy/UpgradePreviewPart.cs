/*
 * Attaches a live text line to each shop card it finds while the scene is built. Build looks up
 * the shop window and its pages, then hands warrior line cards to LinePreviews and countdown items
 * to Timed. Both create a Text through Label, put an UpgradePreview on the same object and give it
 * delegates. Nothing is computed here: UpgradePreview calls those delegates every frame, so they
 * must stay cheap and read current state.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Economy;

/// <summary>
/// The before-and-after line on every shop card: the line cards (attack and health of the next level), the timed
/// items (their value and the value one more finished upgrade gives).
/// </summary>
public sealed class UpgradePreviewPart : IScenePart
{
    public const string PreviewName = "Preview";
    private static readonly Color PreviewColor = new(0.55f, 0.95f, 0.6f);

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var layer = scene.Get<BattleLayer>();
        var shop = layer.Canvas.Transform.Find(EconomyPart.WindowsUIName)?.GameObject.GetComponent<WindowsUI>();
        if (shop is null) return;
        var pages = shop.UpgradeWindows;
        var lines = scene.Find<WarriorLines>();
        var rampage = scene.Find<Rampage>();

        // Line cards are looked up on the first page only, by the line's id; a line without a card
        // there is skipped.
        if (lines is not null && pages.Count > 0)
            foreach (var core in lines.Cores)
                if (pages[0].Transform.Find("LineCard" + core.id.ToString(CultureInfo.InvariantCulture)) is { } card)
                    LinePreviews(b, card, core);

        // Every page is tried for every card name, and Timed returns at once where the card is
        // absent, so a card may sit on any page.
        foreach (var page in pages)
        {
            Timed(b, page.Transform, "GoldPerKillCard", "0.0", g => IncomeMoney.MoneyForKill, g => IncomeMoney.MoneyForKill + g.GetComponent<IncomeMoney>()!._step);
            // The value is static but the step is scene data on the target: with 2 and a step of 5
            // the card reads "2 → 7".
            Timed(b, page.Transform, "TapDamageCard", "0", g => TapDamage.TapDamageValue, g => TapDamage.TapDamageValue + g.GetComponent<TapDamage>()!._step);
            Timed(b, page.Transform, "BoostDamageCard", "0", g => BoostDamage.damage, g => BoostDamage.damage + g.GetComponent<BoostDamage>()!._step);
            Timed(b, page.Transform, "OfflineEarnCard", "0", g => g.GetComponent<EarnBuild>()!.level, g => g.GetComponent<EarnBuild>()!.level + 1);
            // Attack follows the timed upgrade's level, not the item's own cycle counters, so the
            // next value is the table entry one level up; AttackAt clamps it to the last entry.
            Timed(b, page.Transform, "CatapultCard", "0", g => g.GetComponent<UpgradeCatapults>()!.Attack,
                g => UpgradeCatapults.AttackAt(g.GetComponent<UpgradeCatapults>()!._attack, g.GetComponent<UpgradeDetails>()!.Level + 1));
            // The duration is read from the scene's Rampage instead of the card's target, so
            // without one this card gets no preview.
            if (rampage is not null)
                Timed(b, page.Transform, "RampageDurationCard", "0.0", _ => rampage.timerRampage, _ => rampage.timerRampage + Rampage.UpgradeStep);
        }
    }

    /// <summary>
    /// The preview of a timed card: <paramref name="now"/> and <paramref name="next"/> read the item's target (the
    /// object its timed upgrade raises), found at the first frame, when every part of the scene stands.
    /// </summary>
    private static void Timed(SceneBuilder b, Transform page, string cardName, string format, Func<GameObject, float> now, Func<GameObject, float> next)
    {
        if (page.Find(cardName) is not { } card) return;
        var width = card.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
        var preview = Label(b, card, 0, 170, width).GameObject.AddComponent<UpgradePreview>();
        preview.Label = preview.GetComponent<Text>()!;
        preview.Format = format;
        UpgradeDetails? details = null;
        UpgradeDetails Details()
        {
            // The search result is kept, since four delegates ask for it each frame; it runs again
            // only if the found object is no longer alive.
            if (details.IsAlive()) return details;
            // The timed upgrade whose buy control sits on this card.
            foreach (var d in preview.FindObjectsOfType<UpgradeDetails>())
                if (d.activeObjects.Count > 0 && d.activeObjects[0].Transform.Parent == card) details = d;
            return details ?? throw new InvalidOperationException($"No timed upgrade buys from {cardName}.");
        }
        // An upgrade without a separate target object is taken to carry the effect itself.
        GameObject Target() => Details().ActiveElemeny ?? Details().GameObject;
        preview.Now = () => now(Target());
        preview.Next = () => next(Target());
        preview.Maxed = () => Details().IsMaxed;
        preview.Hidden = () => Details().IsRunning;
    }

    private static void LinePreviews(SceneBuilder b, Transform card, WarriorsCoreUpgrade core)
    {
        var width = card.GameObject.GetComponent<RectTransform>()!.SizeDelta.X;
        // Clamping lets level + 1 be asked for at the top: with 10 entries, level 10 reads entry
        // 9. The table must not be empty.
        warriorLevel At(int level) => core._warriorLevel[Math.Clamp(level, 0, core._warriorLevel.Count - 1)];
        // Same limit at which WarriorsCoreUpgrade.UpdateLevel stops raising the level.
        bool Maxed() => core.currentLevel >= core._warriorLevel.Count - 1;
        var attack = Label(b, card, 0, 155, width, 20).GameObject.AddComponent<UpgradePreview>();
        attack.Label = attack.GetComponent<Text>()!;
        attack.Caption = "攻击";
        attack.Now = () => At(core.currentLevel).Attack;
        attack.Next = () => At(core.currentLevel + 1).Attack;
        attack.Maxed = Maxed;
        var health = Label(b, card, 1, 176, width, 20).GameObject.AddComponent<UpgradePreview>();
        health.Label = health.GetComponent<Text>()!;
        health.Caption = "生命";
        health.Now = () => At(core.currentLevel).Health;
        health.Next = () => At(core.currentLevel + 1).Health;
        health.Maxed = Maxed;
    }

    private static Text Label(SceneBuilder b, Transform card, int index, float y, float width, int size = 24)
    {
        // Index 0 keeps the plain name and others append their number, so two labels on one card
        // stay distinct. The text starts empty until UpgradePreview fills it.
        var label = Ui.Label(b, card, index == 0 ? PreviewName : PreviewName + index.ToString(CultureInfo.InvariantCulture), "", size, Ui.TopCenter,
            new Vector2(0, y), new Vector2(width - 16, 30), color: PreviewColor);
        // Keeps the label from catching clicks meant for controls beneath it.
        label.RaycastTarget = false;
        return label;
    }
}
