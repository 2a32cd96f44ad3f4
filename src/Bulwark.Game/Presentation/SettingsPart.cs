/*
 * Builds the settings window on its own canvas and adds the buttons that open it to the menu and
 * the pause window. The window is built first because both buttons call its Open method. The
 * battle layer, the menu, the pause panel and, for the frame-rate switch, the FPS readout must
 * exist by then. The rows only wire controls to SettingsWindow, which changes the settings and
 * writes the values shown.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Presentation;

/// <summary>The settings window over every layer, and the buttons that open it in the menu and in the pause window.</summary>
public sealed class SettingsPart : IScenePart
{
    public const string OpenButtonName = "SettingsButton";
    public const string Caption = "设置";
    public const string MenuExtrasName = "MenuExtras";

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var layer = scene.Get<BattleLayer>();
        var settings = BuildWindow(b, layer);
        scene.Provide(settings);

        // The menu's extra controls are built after the consent window and would stand over it: they step
        // aside while it shows.
        var menu = scene.Get<MenuUI>().MenuUIWrapper.Transform;
        var extras = Ui.Stretched(b, menu, MenuExtrasName);
        Ui.Button(b, extras.Transform, OpenButtonName, Caption, Ui.Center, new Vector2(0, 235), new Vector2(220, 60), settings.Open, fontSize: 30);
        var consent = Find(menu, Onboarding.OnboardingPart.ConsentWindowName);
        // Without a consent window there is nothing to step aside for, and the extras simply stay
        // shown.
        if (consent is not null)
        {
            // The component sits on the settings canvas and not on the extras, so hiding the
            // extras does not switch off the code that must show them again.
            var aside = settings.GameObject.AddComponent<HideWhileShown>();
            aside.Cover = consent;
            aside.Target = extras;
        }

        // Above the save wipe, which stays the last and farthest from the resume button.
        var pausePanel = layer.Canvas.GetComponent<GameUI>()!.PauseWindow.Transform.Find("Panel")!;
        // The panel is sized for both controls: settings at 365 and the wipe 75 lower at 440,
        // which leaves 80 down to the bottom edge at 520.
        pausePanel.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(460, 520);
        Ui.Button(b, pausePanel, OpenButtonName, Caption, Ui.TopCenter, new Vector2(0, 365), new Vector2(320, 60), settings.Open, fontSize: 26);
        if (pausePanel.Find("DeleteSavesButton") is { } wipe) wipe.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 440);
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null. A child's whole subtree is
    /// searched before its next sibling, and the root itself is not tested.
    /// </summary>
    private static GameObject? Find(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Every value label has to be assigned here, because SettingsWindow writes to all of them when
    /// it starts and each time it opens.
    /// </summary>
    private static SettingsWindow BuildWindow(SceneBuilder b, BattleLayer layer)
    {
        var canvas = Ui.Canvas(b, "SettingsCanvas", 20);
        var settings = canvas.AddComponent<SettingsWindow>();
        var (window, panel) = Ui.Window(b, canvas.Transform, SettingsWindow.WindowName, new Vector2(640, 600), layer.Popup);
        settings.Window = window;
        Ui.Label(b, panel, "Title", Caption, 44, Ui.TopCenter, new Vector2(0, 50), new Vector2(560, 60), color: Ui.GoldColor);

        // Rows are 70 apart, from 125 to 475. One more at 545 would run into the close button,
        // which sits 45 above the bottom of the 600-high panel.
        settings.MusicValue = VolumeRow(b, panel, "Music", "音乐音量", 125, settings.MusicDown, settings.MusicUp);
        settings.EffectsValue = VolumeRow(b, panel, "Effects", "音效音量", 195, settings.EffectsDown, settings.EffectsUp);
        settings.MuteValue = ToggleRow(b, panel, "Mute", "静音", 265, settings.ToggleMute);
        settings.FullscreenValue = ToggleRow(b, panel, "Fullscreen", "全屏", 335, settings.ToggleFullscreen);
        settings.SizeValue = ToggleRow(b, panel, "WindowSize", "窗口大小", 405, settings.NextWindowSize, wide: true);
        settings.FpsValue = ToggleRow(b, panel, "Fps", "帧率显示", 475, settings.ToggleFps);
        Ui.Button(b, panel, "CloseButton", "关闭", Ui.BottomCenter, new Vector2(0, -45), new Vector2(240, 60), settings.Close, Ui.GoButtonColor, 28);
        // Stays null when no readout has been built, which SettingsWindow allows for.
        settings.FpsReadout = layer.Wrapper.Transform.Find("FPS")?.GameObject;
        return settings;
    }

    /// <summary>
    /// Returns the label between the two buttons. It starts empty, as SettingsWindow fills in the
    /// percentage.
    /// </summary>
    private static Text VolumeRow(SceneBuilder b, Transform panel, string name, string caption, float y, Action down, Action up)
    {
        var row = Row(b, panel, name, caption, y);
        Ui.Button(b, row, "Down", "−", Ui.MiddleLeft, new Vector2(300, 0), new Vector2(60, 60), down, fontSize: 34);
        var value = Ui.Label(b, row, "Value", "", 28, Ui.MiddleLeft, new Vector2(400, 0), new Vector2(110, 50));
        Ui.Button(b, row, "Up", "+", Ui.MiddleLeft, new Vector2(500, 0), new Vector2(60, 60), up, fontSize: 34);
        return value;
    }

    /// <summary>
    /// The button's own label serves as the value, so it is created empty and handed back for
    /// SettingsWindow to fill. The wide form makes room for a text such as 1280×720.
    /// </summary>
    private static Text ToggleRow(SceneBuilder b, Transform panel, string name, string caption, float y, Action toggle, bool wide = false)
    {
        var row = Row(b, panel, name, caption, y);
        var button = Ui.Button(b, row, "Toggle", "", Ui.MiddleLeft, new Vector2(400, 0), new Vector2(wide ? 260 : 160, 60), toggle, fontSize: 28);
        return button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
    }

    /// <summary>
    /// Y is measured from the panel's top; controls added to the returned row measure x from its
    /// left edge.
    /// </summary>
    private static Transform Row(SceneBuilder b, Transform panel, string name, string caption, float y)
    {
        var row = b.Create(name, panel);
        Ui.Place(row, Ui.TopCenter, new Vector2(0, y), new Vector2(600, 64));
        Ui.Label(b, row.Transform, "Caption", caption, 28, Ui.MiddleLeft, new Vector2(110, 0), new Vector2(190, 50), TextAnchor.MiddleLeft);
        return row.Transform;
    }
}
