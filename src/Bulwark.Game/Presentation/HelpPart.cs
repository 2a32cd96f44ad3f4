/*
 * Adds the help window, the hotkeys and the tooltips to a scene whose controls already exist.
 * Build finds those controls by object name, so the parts that create them must have built before
 * it, and renaming a control cuts its key and its tip. A battle control that is not found is
 * passed over: Buttons leaves it out of the binding and Tip adds no entry. The menu group and the
 * settings panel, by contrast, are required. Hotkeys gets the buttons themselves, and each tooltip
 * holds a function that yields its text.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Towers;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Game.Presentation;

/// <summary>The keys of the battle screen, the help that lists every control, and the tooltips of the controls.</summary>
public sealed class HelpPart : IScenePart
{
    /// <summary>
    /// Serves as both the menu button's caption and the help window's title.
    /// </summary>
    public const string HelpCaption = "操作说明";
    public const string OpenButtonName = "HelpButton";

    /// <summary>The keys, in the order of the spells on the screen; none is N, T, Escape, F11 or a key of the arrows and WASD.</summary>
    public static readonly Key[] SpellKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7 };
    /// <summary>
    /// Matched to the rampage buttons by index. The tooltips read an entry for each of the
    /// Rampage.Lines lines, so the array must be at least that long.
    /// </summary>
    public static readonly Key[] RampageKeys = { Key.Q, Key.E };
    /// <summary>
    /// The help list and the tooltips spell out the letters of this key and the shop key as plain
    /// text, so a new key needs those texts changed too.
    /// </summary>
    public const Key PauseKey = Key.P;
    public const Key ShopKey = Key.B;

    /// <summary>Every control, as the help lists it.</summary>
    public static readonly IReadOnlyList<(string Keys, string Does)> Controls = new[]
    {
        ("鼠标左键", "点击敌人攻击，按下按钮；拖动地雷与毒云到战场"),
        ("鼠标悬停", "按钮的说明；塔、投石机与战线的作用范围"),
        ("P", "暂停 / 继续"),
        ("B", "打开 / 关闭升级商店"),
        ("1 – 7", "治疗、地雷、流星、轰炸、眩晕、毒云、冰霜"),
        ("Q / E", "前线狂暴 / 城下守军狂暴"),
        ("F1 或 ?", "打开 / 关闭本说明"),
        ("Esc", "返回：关闭窗口；没有窗口时询问是否退出"),
        ("F11", "全屏 / 窗口"),
        ("N", "调试：跳到下一关"),
        ("T", "调试：增加金币与宝石"),
    };

    /// <summary>
    /// Keyed by spell id, not by position on the screen. A spell without an entry here gets its
    /// name from the content as its tip.
    /// </summary>
    private static readonly Dictionary<int, string> SpellTips = new()
    {
        [SpellsWrapper.Heal] = "治疗：全体战士恢复生命",
        [SpellsWrapper.Mine] = "地雷：拖到敌人来路上放下地雷",
        [SpellsWrapper.Meteor] = "流星：流星雨砸向敌群",
        [SpellsWrapper.Bomber] = "轰炸：轰炸机飞过战场投弹",
        [SpellsWrapper.Stun] = "眩晕：眩晕塔让敌人停下",
        [SpellsWrapper.Poison] = "毒云：拖到敌群上放出毒云",
        [SpellsWrapper.Ice] = "冰霜：冰霜减缓并伤害敌人",
    };

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var layer = scene.Get<BattleLayer>();
        var gameUI = layer.Canvas.GetComponent<GameUI>()!;
        var help = BuildHelp(b, layer);
        // The component sits on the help canvas, not on the window inside it, so closing the
        // window does not switch the hotkeys off.
        var keys = help.GameObject.AddComponent<Hotkeys>();
        keys.Help = help;
        var root = layer.Canvas.Transform;

        // One key serves both directions, so the binding holds the resume button as well as the
        // pause button, with the one in the window first. The shop key below follows the same
        // pattern.
        keys.Bindings.Add(new HotkeyBinding(PauseKey, "pause", Buttons(gameUI.PauseWindow.Transform.Find("Panel")?.Find("ResumeButton"), Deep(root, "PauseButton"))));
        var shopClose = Deep(root, EconomyPart.UpgradeWindowName)?.Find("Panel")?.Find("CloseButton");
        keys.Bindings.Add(new HotkeyBinding(ShopKey, "shop", Buttons(shopClose, Deep(root, EconomyPart.ShopButtonName))));
        // Without powers content the list is empty, and no spell gets a key or a tip.
        var spells = scene.Content<PowersContent>()?.Spells ?? Array.Empty<SpellDef>();
        // Keys follow the position in the content, not the spell id, and the shorter list ends the
        // loop: an eighth spell gets no key. The help's "1 – 7" row names the spells in a fixed
        // order, so reordering the content means editing that row.
        for (var i = 0; i < spells.Count && i < SpellKeys.Length; i++)
            keys.Bindings.Add(new HotkeyBinding(SpellKeys[i], spells[i].Name, Buttons(Deep(root, PowerControlsPart.SpellButtonPrefix + spells[i].Id.ToString(CultureInfo.InvariantCulture)))));
        for (var i = 0; i < RampageKeys.Length; i++)
            keys.Bindings.Add(new HotkeyBinding(RampageKeys[i], "rampage" + i.ToString(CultureInfo.InvariantCulture), Buttons(Deep(root, PowerControlsPart.RampageButtonPrefix + i.ToString(CultureInfo.InvariantCulture)))));

        // The way in for a mouse: on the menu, beside the settings.
        var menu = scene.Get<MenuUI>().MenuUIWrapper.Transform.Find(SettingsPart.MenuExtrasName)!;
        var menuSettings = menu.Find(SettingsPart.OpenButtonName);
        // Shifts the settings button left to make room: the help button, 220 wide and centred at
        // 125, covers 15 to 235 at the same height.
        if (menuSettings?.GameObject.GetComponent<RectTransform>() is { } settingsRect) settingsRect.AnchoredPosition = new Vector2(-125, 235);
        Ui.Button(b, menu, OpenButtonName, HelpCaption, Ui.Center, new Vector2(125, 235), new Vector2(220, 60), help.Open, fontSize: 30);

        var tips = BuildTooltips(b);
        // Found only because the button was created just above.
        Tip(tips, menu.Find(OpenButtonName), "所有按键与操作  [F1]");
        Tip(tips, menuSettings, "音量、全屏、窗口大小与帧率显示");
        Tip(tips, Deep(root, "PauseButton"), "暂停游戏 [P]");
        Tip(tips, Deep(root, EconomyPart.ShopButtonName), "打开升级商店 [B]");
        Tip(tips, Deep(root, PowerControlsPart.SpeedBoostButtonName), "看视频：游戏速度 ×2");
        Tip(tips, Deep(root, PowerControlsPart.GoldBoostButtonName), "看视频：击杀金币 ×3");
        for (var i = 0; i < spells.Count; i++)
        {
            // The first spell gets "[1]" and the seventh "[7]"; later ones have no key, so no
            // suffix.
            var key = i < SpellKeys.Length ? "  [" + (i + 1).ToString(CultureInfo.InvariantCulture) + "]" : "";
            Tip(tips, Deep(root, PowerControlsPart.SpellButtonPrefix + spells[i].Id.ToString(CultureInfo.InvariantCulture)),
                (SpellTips.TryGetValue(spells[i].Id, out var tip) ? tip : spells[i].Name) + key);
        }
        var lines = scene.Find<WarriorLines>();
        for (var i = 0; i < Rampage.Lines; i++)
        {
            // Falls back to a general word when the scene has no warrior lines or fewer
            // definitions than rampage lines.
            var line = lines is not null && i < lines.Defs.Count ? lines.Defs[i].Name : "战线";
            var n = i.ToString(CultureInfo.InvariantCulture);
            Tip(tips, Deep(root, PowerControlsPart.RampageButtonPrefix + n), line + "狂暴：战士一段时间内攻击更猛，再按叠加倍数  [" + RampageKeys[i] + "]");
            Tip(tips, Deep(root, PowerControlsPart.RampageVideoPrefix + n), "看视频：" + line + "免费狂暴");
        }
        if (lines is not null)
        {
            for (var i = 0; i < lines.Cores.Count && i < lines.Defs.Count; i++)
            {
                // Copied into locals because the functions below run later and the loop shares one
                // "i" among all of them; these locals are new in each round.
                var core = lines.Cores[i];
                var name = lines.Defs[i].Name;
                var id = lines.Defs[i].Id.ToString(CultureInfo.InvariantCulture);
                // Passed as a function so that the level is read when the text is asked for and
                // the tip keeps up with upgrades.
                Tip(tips, Deep(root, EconomyPart.LineButtonPrefix + id), () => LineTip(name, core));
                Tip(tips, Deep(root, TowersPart.LineButtonPrefix + id), "援军：为" + name + "召唤增援战士");
            }
        }
        // Sites are matched by prefix, so their number need not be known here.
        foreach (var site in AllNamed(root, TowersPart.SiteButtonPrefix))
        {
            var caption = site.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            // The label is compared each time the text is asked for, so the tip changes from
            // building to demolishing along with the button's caption.
            Tip(tips, site, () => caption is not null && caption.Content == TowerWrapper.BuildCaption ? "建造：在此建一座塔（治疗、火焰或金币）" : "拆除这座塔");
        }
        var settings = scene.Get<SettingsWindow>().Window.Transform.Find("Panel")!;
        Tip(tips, settings.Find("Music")?.Find("Down"), "降低音乐音量");
        Tip(tips, settings.Find("Music")?.Find("Up"), "提高音乐音量");
        Tip(tips, settings.Find("Effects")?.Find("Down"), "降低音效音量");
        Tip(tips, settings.Find("Effects")?.Find("Up"), "提高音效音量");
        Tip(tips, settings.Find("WindowSize")?.Find("Toggle"), "换一个窗口大小");
    }

    /// <summary>The line's upgrade control: what the next level gives, or that there is none.</summary>
    public static string LineTip(string name, WarriorsCoreUpgrade core)
    {
        var table = core._warriorLevel;
        if (table.Count == 0) return "升级" + name;
        // The clamp keeps a level past the end of the table from failing here, before the next
        // check reports it as maxed.
        var now = table[Math.Clamp(core.currentLevel, 0, table.Count - 1)];
        if (core.currentLevel >= table.Count - 1) return "升级" + name + "：" + UpgradeDetails.MaxedText;
        // Exists because the last level has already returned: with five levels, level 3 compares
        // entries 3 and 4, while level 4 is maxed.
        var next = table[core.currentLevel + 1];
        return "升级" + name + "：攻击 " + UpgradePreview.Describe("", now.Attack, next.Attack, false, "0")
            + "，生命 " + UpgradePreview.Describe("", now.Health, next.Health, false, "0");
    }

    private static HelpOverlay BuildHelp(SceneBuilder b, BattleLayer layer)
    {
        var canvas = Ui.Canvas(b, "HelpCanvas", 30);
        var help = canvas.AddComponent<HelpOverlay>();
        var (window, panel) = Ui.Window(b, canvas.Transform, HelpOverlay.WindowName, new Vector2(820, 690), layer.Popup);
        // Must be set before anything opens or toggles the help, since IsOpen reads this window's
        // state.
        help.Window = window;
        Ui.Label(b, panel, "Title", HelpCaption, 40, Ui.TopCenter, new Vector2(0, 42), new Vector2(700, 54), color: Ui.GoldColor);
        for (var i = 0; i < Controls.Count; i++)
        {
            // Rows are 44 apart, so the eleven controls run from 98 to 538 in a panel 690 high. A
            // longer list must still clear the close button at the bottom.
            var y = 98 + i * 44;
            var (keys, does) = Controls[i];
            // The key column spans 35 to 225 and the text column 245 to 785, which leaves 35 free
            // on both sides of the 820 panel.
            Ui.Label(b, panel, "Keys" + i.ToString(CultureInfo.InvariantCulture), keys, 24, Ui.TopLeft, new Vector2(130, y), new Vector2(190, 40), TextAnchor.MiddleRight, Ui.GoldColor);
            Ui.Label(b, panel, "Does" + i.ToString(CultureInfo.InvariantCulture), does, 24, Ui.TopLeft, new Vector2(515, y), new Vector2(540, 40), TextAnchor.MiddleLeft);
        }
        Ui.Button(b, panel, "CloseButton", "关闭", Ui.BottomCenter, new Vector2(0, -42), new Vector2(220, 60), help.Close, Ui.GoButtonColor, 28);
        return help;
    }

    private static Tooltips BuildTooltips(SceneBuilder b)
    {
        var canvas = Ui.Canvas(b, "TooltipCanvas", 40);
        var tips = canvas.AddComponent<Tooltips>();
        tips.Canvas = canvas.GetComponent<Canvas>()!;
        var panel = Ui.Panel(b, canvas.Transform, "Tooltip", Ui.TopLeft, Vector2.Zero, new Vector2(200, 44), new Color(0.05f, 0.06f, 0.09f, 0.94f), 8f);
        // Neither the panel nor its label takes pointer hits; otherwise a tooltip drawn over its
        // button could end the hover that shows it.
        panel.RaycastTarget = false;
        tips.Panel = panel.GetComponent<RectTransform>()!;
        tips.Label = Ui.Stretched(b, panel.Transform, "Text", 8f).AddComponent<Text>();
        tips.Label.FontSize = 22;
        tips.Label.Color = Ui.TextColor;
        tips.Label.RaycastTarget = false;
        panel.GameObject.SetActive(false);
        return tips;
    }

    private static void Tip(Tooltips tips, Transform? control, string text) => Tip(tips, control, () => text);

    private static void Tip(Tooltips tips, Transform? control, Func<string> text)
    {
        // A null control, or one without a Button, adds no entry, so callers can pass lookups that
        // may fail.
        if (control?.GameObject.GetComponent<Button>() is { } button) tips.Entries.Add(new Tooltip(button, text));
    }

    /// <summary>
    /// Keeps the order of the arguments and drops those that are null or have no Button; the result
    /// may be empty but is never null.
    /// </summary>
    private static List<Button> Buttons(params Transform?[] controls)
    {
        var list = new List<Button>();
        foreach (var c in controls)
            if (c?.GameObject.GetComponent<Button>() is { } button) list.Add(button);
        return list;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, depth first.</summary>
    private static Transform? Deep(Transform root, string name)
    {
        // Each child is tested before its own children, and the root itself is not tested. If two
        // objects share a name, the earlier one wins, even when it lies deeper in the tree.
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (Deep(child, name) is { } found) return found;
        }
        return null;
    }

    private static List<Transform> AllNamed(Transform root, string prefix, List<Transform>? into = null)
    {
        // Only the outermost call creates the list; the recursive calls fill the same one.
        into ??= new List<Transform>();
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)) into.Add(child);
            // Descends into matches too, so a matching object inside another match is also listed,
            // after its parent.
            AllNamed(child, prefix, into);
        }
        return into;
    }
}
