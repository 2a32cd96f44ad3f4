/*
 * Labels the build panel's tower buttons with the effect of each tower, taken from the tower
 * content. The panel and buttons are found by name under the battle layer, so they must exist
 * before Build runs; without the panel or the content it adds nothing.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Towers;

/// <summary>On each tower choice, what the site gains by it: nothing now, the tower's effect after.</summary>
public sealed class TowerChoicePart : IScenePart
{
    public const string EffectName = "Effect";
    /// <summary>
    /// Indexed by tower type, so the order must stay heal, attack, money.
    /// </summary>
    private static readonly string[] ButtonNames = { "HealTowerButton", "AttackTowerButton", "MoneyTowerButton" };

    public void Build(SceneContext scene)
    {
        var content = scene.Content<TowersContent>();
        var panel = scene.Get<BattleLayer>().Wrapper.Transform.Find("TowerButtons")?.Find(TowersPart.BuildPanelName);
        if (content is null || panel is null) return;
        foreach (var def in content.Towers)
        {
            // A type without a matching button is skipped, and the others still get their labels.
            if (def.Type < 0 || def.Type >= ButtonNames.Length || panel.Find(ButtonNames[def.Type]) is not { } button) continue;
            var label = Ui.Label(scene.B, button, EffectName, Effect(def.Type, content), 18, Ui.Center, new Vector2(0, -2), new Vector2(144, 28), color: new Color(0.85f, 1f, 0.85f));
            // The label lies over the button, so it must let touches through to it.
            label.RaycastTarget = false;
        }
    }

    /// <summary>"无 → " and what the tower does, from the same values the tower runs on.</summary>
    public static string Effect(int type, TowersContent content) => "无 → " + type switch
    {
        Tower.HealType => "每" + Seconds(content.HealInterval) + "复活1名",
        Tower.MoneyType => "+" + content.MoneyAmount.ToString(CultureInfo.InvariantCulture) + "金/" + Seconds(content.MoneyInterval),
        _ => "喷火" + content.Fire.Range.ToString("0.#", CultureInfo.InvariantCulture) + "米",
    };

    /// <summary>
    /// Shows at most one decimal and drops a zero one: 6 gives "6秒", 2.5 gives "2.5秒".
    /// </summary>
    private static string Seconds(float s) => s.ToString("0.#", CultureInfo.InvariantCulture) + "秒";
}
