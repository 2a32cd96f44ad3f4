/*
 * Builds the menu's objects in code and provides the scene with a MenuUI whose references are
 * filled in. The battle layer has to be provided first, because the menu takes its pause button,
 * wrapper and record panel to switch between the two layers. MenuUI then works on these
 * references: Awake and Start fill in name and record, and StartGame hides the menu's wrapper and
 * shows the battle's.
 */
using Bulwark.Game.Shared;

namespace Bulwark.Game.Battle;

/// <summary>The menu layer over the battlefield: title, record level, the player's name and the start control.</summary>
public sealed class MenuPart : IScenePart
{
    public void Build(SceneContext scene) => scene.Provide(BuildMenuLayer(scene.B, scene.Get<BattleLayer>()));

    private static MenuUI BuildMenuLayer(SceneBuilder b, BattleLayer game)
    {
        var canvas = Ui.Canvas(b, "MenuCanvas", 10);
        // Sits on the canvas and not on the wrapper, since StartGame deactivates the wrapper and
        // this component must stay active.
        var menu = canvas.AddComponent<MenuUI>();

        var wrapper = Ui.Stretched(b, canvas.Transform, "MenuUIWrapper");
        wrapper.AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.1f, 0.45f);
        var w = wrapper.Transform;
        // Placed about the middle, so a taller window (4:3) keeps the menu centred rather than at its top.
        Ui.Label(b, w, "Title", "堡垒", 84, Ui.Center, new Vector2(0, -225), new Vector2(600, 110), color: Ui.GoldColor);
        Ui.Label(b, w, "Subtitle", "守住城堡，击退一波又一波的敌人", 28, Ui.Center, new Vector2(0, -155), new Vector2(700, 44));

        var record = Ui.Panel(b, w, "RecordPanel", Ui.Center, new Vector2(0, -75), new Vector2(420, 72), Ui.PanelColor, 12f).GameObject;
        Ui.Label(b, record.Transform, "Caption", "最高关卡", 30, Ui.MiddleLeft, new Vector2(120, 0), new Vector2(200, 56), color: Ui.GoldColor);
        // The 1 stands until MenuUI.Start writes the record plus one: a record level of 4 shows as
        // 5.
        var recordLabel = Ui.Label(b, record.Transform, "Value", "1", 40, Ui.MiddleLeft, new Vector2(310, 0), new Vector2(120, 56));

        var field = Ui.Panel(b, w, "NameField", Ui.Center, new Vector2(-75, 20), new Vector2(320, 58), new Color(0.95f, 0.95f, 0.92f), 10f).GameObject;
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = 16;
        var name = Ui.Stretched(b, field.Transform, "Text", 10f).AddComponent<Text>();
        name.Content = "玩家";
        name.RichText = false;   // names come from outside (the store's nickname, the player's typing)
        name.FontSize = 28;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Color = new Color(0.1f, 0.1f, 0.12f);
        input.TextComponent = name;
        Ui.Button(b, w, "SaveNameButton", "保存", Ui.Center, new Vector2(160, 20), new Vector2(120, 58), menu.SaveUserName);

        Ui.Button(b, w, MenuUI.StartButtonName, "开始游戏", Ui.Center, new Vector2(0, 140), new Vector2(340, 84), menu.StartGame, Ui.GoButtonColor, 40);
        Ui.Label(b, w, "Keys", "Esc 返回", 22, Ui.BottomCenter, new Vector2(0, -34), new Vector2(700, 36), color: new Color(0.8f, 0.8f, 0.8f));

        menu._pauseButton = game.PauseButton;
        menu.GameUIWrapper = game.Wrapper;
        menu.MenuUIWrapper = wrapper;
        // The order matters: MenuUI takes entry 0 as the menu's panel and entry 1 as the battle's.
        // Its Awake indexes both, so the list must be filled before that runs.
        menu.PlayerInfoLevel = new List<GameObject> { record, game.RecordPanel };
        menu.RecordLevelDisplayText = new List<Text> { recordLabel, game.RecordLabel };
        // Must be the same label the input field writes to, because SaveUserName stores this
        // label's content.
        menu._usernameText = name;
        menu._usernameField = input;
        return menu;
    }
}
