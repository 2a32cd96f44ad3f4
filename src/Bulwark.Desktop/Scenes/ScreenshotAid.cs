using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Scenes;

namespace Bulwark.Desktop.Scenes;

/// <summary>
/// --show: puts one thing on screen for a screenshot, the way a player would reach it, shortly before the
/// screenshot is taken. Off unless asked for.
/// </summary>
internal sealed class ScreenshotAid(string name)
{
    public static readonly IReadOnlyList<string> Names = new[] { "settings", "help", "pause", "defeat", "crowd", "boss", "hover" };

    private bool _done;

    /// <param name="secondsLeft">Seconds until the screenshot.</param>
    public void Frame(GameHost host, float secondsLeft)
    {
        if (_done) return;
        var lead = name switch { "crowd" => 5f, "boss" => float.MaxValue, "defeat" => 2f, _ => 1f };
        if (secondsLeft > lead) return;
        switch (name)
        {
            case "settings":
                if (host.FindObjectOfType<SettingsWindow>() is not { HasStarted: true } settings) return;
                settings.Open();
                break;
            case "help":
                if (host.FindObjectOfType<HelpOverlay>() is not { HasStarted: true } help) return;
                help.Open();
                break;
            case "pause":
                if (!MenuUI.IsGame || host.FindObjectOfType<GameUI>() is not { } ui) return;
                ui.PauseActive();
                break;
            case "defeat":
                if (!MenuUI.IsGame || host.FindObjectOfType<MainBuild>() is not { } castle) return;
                castle.TakeDamage(castle.health, null);
                break;
            case "crowd":
                if (!MenuUI.IsGame) return;
                GameBootstrap.FillBattle(host, 160);
                break;
            case "boss":
                // Straight to the first level with a boss, as the debug key N skips levels.
                if (!MenuUI.IsGame || host.FindObjectOfType<QuestManager>() is not { HasStarted: true } quest) return;
                var player = host.FindObjectOfType<PlayerData>()!;
                var target = quest._quest.FindIndex(q => q.Boss > 0);
                while (player.level < target) quest.TestingWaveDeleteThisFunc();
                break;
            default:
                return;
        }
        _done = true;
    }
}
