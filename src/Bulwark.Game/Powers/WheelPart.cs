/*
 * Builds the spell wheel on the battle screen and hands its pieces to the scene's RandomSpell,
 * whose methods the buttons call. Build copies the timings and slot ids from the wheel content,
 * makes the images with SlotImage, then the progress bar and the popup. RandomSpell's faults are
 * read last, once the references are in place. Without wheel content, powers content or a
 * SpellField, nothing is built.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>
/// The spell wheel on the battle screen: its face (a slot image per spell and the resting image, which opens the
/// popup), the bar of kills towards the next spin, and the popup with its spin control and video badge. The wheel
/// is checked here: a scene whose wheel could not turn does not start.
/// </summary>
public sealed class WheelPart : IScenePart
{
    public const string WheelName = "SpellWheel";
    public const string PopupName = "RandomSpellPopup";
    public const string SpinButtonName = "SpinButton";
    public const string RestingCaption = "？";

    public void Build(SceneContext scene)
    {
        var wheel = scene.Content<WheelContent>();
        var powers = scene.Content<PowersContent>();
        if (wheel is null || powers is null || scene.Find<SpellField>() is null) return;
        var b = scene.B;
        var battle = scene.Get<BattleLayer>();
        var spell = scene.Get<RandomSpell>();
        spell.KillsPerSpin = wheel.KillsPerSpin;
        spell.SpinSeconds = wheel.SpinSeconds;
        spell.SlotSeconds = wheel.SlotSeconds;
        spell.ResultSeconds = wheel.ResultSeconds;
        // A copy, so a change to RandomSpell's list does not reach the loaded content.
        spell.spellID = wheel.Slots.ToList();

        var face = Ui.Button(b, battle.Wrapper.Transform, WheelName, "", Ui.MiddleRight, new Vector2(-78, 30), new Vector2(116, 116), spell.OpenPopup, new Color(0.12f, 0.12f, 0.16f, 0.9f));
        // The radius is half of the 116 side, which turns the square button into a circle.
        face.GetComponent<Image>()!.CornerRadius = 58f;
        // Images are added in slot order, so they line up with the ids in spellID: the third
        // slot's image is the third one added. A spell that fills two slots gets two images.
        foreach (var slot in wheel.Slots)
        {
            // No match in the powers content gives null, and the slot then shows "?" in the plain
            // button colour.
            var def = powers.Spells.FirstOrDefault(s => s.Id == slot);
            spell.spellImages.Add(SlotImage(b, face.Transform, "Slot" + slot.ToString(CultureInfo.InvariantCulture), def?.Name ?? "?", def?.Color ?? Ui.ButtonColor));
        }
        // Goes in after the slot images; with seven slots in a list that starts empty they take
        // indices 0 to 6 and this one takes 7.
        var resting = SlotImage(b, face.Transform, "Resting", RestingCaption, new Color(0.55f, 0.35f, 0.75f));
        spell.spellImages.Add(resting);
        // Needs the full list: the resting image has only just been added, and SlotImage returns
        // every image inactive.
        spell.SpinImage(RandomSpell.RestingImage);

        var bar = Ui.Panel(b, face.Transform, "Progress", Ui.BottomCenter, new Vector2(0, 14), new Vector2(104, 12), new Color(0f, 0f, 0f, 0.7f), 5f);
        // The bar lies over the face button, so it must not take the pointer hits meant for that
        // button.
        bar.RaycastTarget = false;
        var fill = Ui.Stretched(b, bar.Transform, "Fill", 2f).AddComponent<Image>();
        fill.Color = Ui.GoldColor;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        spell.progress = fill;

        var (window, panel) = Ui.Window(b, battle.Canvas.Transform, PopupName, new Vector2(480, 330), battle.Popup);
        spell.randomSpellPopup = window.GetComponent<Animator>();
        Ui.Label(b, panel, "Title", "击杀奖励", 40, Ui.TopCenter, new Vector2(0, 50), new Vector2(420, 56), color: Ui.GoldColor);
        Ui.Label(b, panel, "Text", "每击杀 " + wheel.KillsPerSpin.ToString(CultureInfo.InvariantCulture) + " 名敌人，免费获得一次", 24, Ui.TopCenter, new Vector2(0, 115), new Vector2(440, 40));
        var spin = Ui.Button(b, panel, SpinButtonName, "立即开始", Ui.TopCenter, new Vector2(-110, 220), new Vector2(200, 64), spell.AdsUseRandomSpell, Ui.GoButtonColor, 28);
        var badge = Ui.Panel(b, spin.Transform, "Video", new Vector2(1f, 0f), new Vector2(-26, 12), new Vector2(48, 22), new Color(0.85f, 0.3f, 0.25f), 6f);
        badge.RaycastTarget = false;
        Ui.Label(b, badge.Transform, "Label", "视频", 15, Ui.Center, Vector2.Zero, new Vector2(48, 22));
        // Hidden from the start; RandomSpell holds the badge through adsImage.
        badge.GameObject.SetActive(false);
        spell.adsImage = badge.GameObject;
        spell.spinButton = spin;
        Ui.Button(b, panel, "CloseButton", "关闭", Ui.TopCenter, new Vector2(110, 220), new Vector2(200, 64), spell.ClosePopup, Ui.ButtonColor, 28);

        // All faults go into one message, so a broken wheel can be put right in one go.
        var faults = spell.Faults();
        if (faults.Count > 0) throw new InvalidOperationException("The spell wheel cannot turn: " + string.Join("; ", faults) + ".");
    }

    private static GameObject SlotImage(SceneBuilder b, Transform face, string name, string caption, Color color)
    {
        // An inset of 8 on each side of the 116 face leaves 100, so the corner radius of 50 below
        // makes a circle.
        var image = Ui.Stretched(b, face, name, 8f);
        var back = image.AddComponent<Image>();
        back.Color = color;
        back.CornerRadius = 50f;
        back.RaycastTarget = false;
        Ui.Label(b, image.Transform, "Name", caption, 30, Ui.Center, new Vector2(0, -6), new Vector2(96, 40));
        image.SetActive(false);
        return image;
    }
}
