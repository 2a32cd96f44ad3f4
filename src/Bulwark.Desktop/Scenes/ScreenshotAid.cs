using System.Numerics;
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
    public static readonly IReadOnlyList<string> Names = new[] { "settings", "help", "pause", "defeat", "crowd", "boss", "reach-line", "reach-tower", "tooltip" };

    /// <summary>Aids that move the pointer themselves; the window leaves the pointer to them.</summary>
    public bool DrivesPointer => name.StartsWith("reach", StringComparison.Ordinal) || name == "tooltip";

    private bool _done;

    /// <summary>Rests the pointer on the front line's first warrior, or on a fire tower built for it.</summary>
    private void Point(GameHost host, float secondsLeft)
    {
        if (!MenuUI.IsGame || secondsLeft > 2f) return;
        if (name == "tooltip")
        {
            var spell = host.FindObjectsOfType<Bulwark.Game.Powers.spellButton>().FirstOrDefault();
            if (spell?.GetComponent<RectTransform>() is { } rect) host.Input.SetPointer(host.UI.GetScreenRect(rect).Center, false);
            return;
        }
        Vector3 at;
        if (name == "reach-tower")
        {
            if (host.FindObjectOfType<Bulwark.Game.Units.Towers.TowerWrapper>() is not { HasStarted: true } towers || towers.towers.Count == 0) return;
            var tower = towers.towers[Math.Min(3, towers.towers.Count - 1)];
            if (!_done) tower.ActivateTower(Bulwark.Game.Units.Towers.Tower.AttackType);
            _done = true;
            at = tower.Transform.Position + new Vector3(1.2f, 0f, 0f);
        }
        else
        {
            var line = host.FindObjectsOfType<Bulwark.Game.Economy.WarriorsCoreUpgrade>().OrderBy(c => c.id).FirstOrDefault();
            var warrior = line?._warriors.FirstOrDefault(w => w.warriorEnable >= 1 && !w.isdead);
            if (warrior is null) return;
            at = warrior.Transform.Position;
        }
        if (host.MainCamera is not { } camera) return;
        var p = camera.WorldToScreenPoint(at, host.Screen);
        host.Input.SetPointer(new System.Numerics.Vector2(p.X, p.Y), false);
    }

    /// <param name="secondsLeft">Seconds until the screenshot.</param>
    public void Frame(GameHost host, float secondsLeft)
    {
        if (DrivesPointer)
        {
            Point(host, secondsLeft);
            return;
        }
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
