/*
 * Drives the battle's and menu's keyboard shortcuts and the tooltips through a running TestGame,
 * and checks what the player would see. A test starts the battle, or opens the menu from a store
 * with consent given, taps keys or moves the pointer, then reads window activity, time scale,
 * wallet or spell stock. Time scale is the shared sign of a held battle: 0 while the pause or help
 * window shows, 1 once it closes. The expected keys come from the tables in HelpPart, so the help
 * text and the bindings are held together.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Presentation;

public sealed class HotkeysTests
{
    /// <summary>
    /// Looked up afresh on each call, and found by path even while the window is hidden, since the
    /// tests read ActiveSelf as false through it.
    /// </summary>
    private static GameObject Help(TestGame game) => game.FindPath("HelpCanvas/" + HelpOverlay.WindowName);

    private static GameObject Shop(TestGame game) => game.FindPath("GameCanvas/" + EconomyPart.WindowsUIName + "/" + EconomyPart.UpgradeWindowName);

    [Fact]
    public void P_pauses_and_resumes_through_the_pause_window()
    {
        using var game = new TestGame();
        game.StartBattle();

        game.TapKey(Key.P);
        Assert.True(game.Screen.PauseWindow.ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);

        game.TapKey(Key.P);
        Assert.False(game.Screen.PauseWindow.ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Fact]
    public void B_opens_and_closes_the_shop_but_not_through_a_window_over_it()
    {
        using var game = new TestGame();
        game.StartBattle();

        game.TapKey(Key.B);
        Assert.True(Shop(game).ActiveSelf);
        game.TapKey(Key.B);
        Assert.False(Shop(game).ActiveSelf);

        // The pause window has to be open before B is tapped; the two taps above already showed
        // that B works when nothing covers the button.
        game.TapKey(Key.P);
        game.TapKey(Key.B);
        Assert.False(Shop(game).ActiveSelf);   // the pause window covers the shop button, as it would a click
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void The_number_keys_cast_the_spells_in_their_order_on_screen(int index)
    {
        using var game = new TestGame();
        game.StartBattle();
        var spell = game.Content.Powers!.Spells[index];
        var wrapper = game.Find<SpellsWrapper>();
        // Three in stock lets a cast be seen in either form of payment: the stock falls from 3 to
        // 2, or it stays at 3 and the wallet is charged.
        wrapper.spellQty[spell.Id] = 3;
        var money = game.Wallet.GetMoney();

        game.TapKey(HelpPart.SpellKeys[index]);

        Assert.True(wrapper.spellQty[spell.Id] < 3 || game.Wallet.GetMoney() < money, $"{spell.Name} was not cast");
    }

    [Theory]
    [InlineData(0, Rampage.PriceFirstLine)]
    [InlineData(1, Rampage.PriceSecondLine)]
    public void Q_and_E_start_the_rampage_of_each_line(int line, int price)
    {
        using var game = new TestGame();
        game.StartBattle();
        // Sets a sum that covers the price, then reads it back, so the check below compares wallet
        // values and sees exactly one price leave.
        game.Wallet.SetMoney(5000f);
        var money = game.Wallet.GetMoney();

        game.TapKey(HelpPart.RampageKeys[line]);

        Assert.Equal(money - price, game.Wallet.GetMoney());
    }

    [Fact]
    public void F1_and_the_question_mark_open_and_close_the_help_which_holds_the_battle_meanwhile()
    {
        using var game = new TestGame();
        game.StartBattle();

        game.TapKey(Key.F1);
        Assert.True(Help(game).ActiveSelf);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.False(game.Screen.PauseWindow.ActiveSelf);

        game.TapKey(Key.B);                      // keys of the battle wait while the help shows
        Assert.False(Shop(game).ActiveSelf);

        // Slash closes what F1 opened, so the two keys act on one shared open state.
        game.TapKey(Key.Slash);
        Assert.False(Help(game).ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);

        // Escape must be used up by the help: if it also reached the battle, the pause window
        // would open and the last two checks would fail.
        game.TapKey(Key.F1);
        game.TapKey(Key.Escape);
        Assert.False(Help(game).ActiveSelf);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.False(game.Screen.PauseWindow.ActiveSelf);
    }

    [Fact]
    public void The_help_opened_from_the_menu_lists_every_key_the_screen_answers_to()
    {
        var store = new MemoryStore();
        // With this flag stored the consent window stays away, and the menu's extra buttons are
        // there to click.
        store.SetInt(SaveKeys.ShowWin, 1);
        using var game = new TestGame(store: store);
        game.ExpectNoStoreSdk();
        game.Click("MenuCanvas/MenuUIWrapper/" + SettingsPart.MenuExtrasName + "/" + HelpPart.OpenButtonName);
        Assert.True(Help(game).ActiveSelf);

        var listed = string.Join(" ", HelpPart.Controls.Select(c => c.Keys));
        var keys = game.Find<Hotkeys>();
        foreach (var binding in keys.Bindings)
        {
            Assert.NotEmpty(binding.Buttons);
            // These keys must stay out of the bindings table, so a binding added on one of them
            // fails here.
            Assert.DoesNotContain(binding.Key, new[] { Key.N, Key.T, Key.Escape, Key.F11, Key.W, Key.A, Key.S, Key.D, Key.Left, Key.Right, Key.Up, Key.Down });
            // The help lists the digits as one range, so Alpha3 is looked up as "1 – 7", while
            // other keys are looked up by their enum name, such as "Q".
            var name = binding.Key is >= Key.Alpha0 and <= Key.Alpha9 ? "1 – 7" : binding.Key.ToString();
            Assert.Contains(name, listed);
        }
        // The sum pins the table at 11 bindings; adding or removing one means changing this number
        // along with the help text.
        Assert.Equal(7 + 2 + 2, keys.Bindings.Count);
        foreach (var game_key in new[] { "Esc", "F11", "N", "T", "F1" }) Assert.Contains(game_key, listed);
    }

    [Fact]
    public void Keys_are_left_to_a_name_being_typed()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.ShowWin, 1);
        using var game = new TestGame(store: store);
        game.ExpectNoStoreSdk();
        game.Click("MenuCanvas/MenuUIWrapper/NameField");
        // Confirms that the click really gave the field the focus, which is the condition under
        // test.
        Assert.NotNull(game.Host.UI.FocusedField);

        game.TapKey(Key.F1);

        Assert.False(Help(game).ActiveSelf);
    }

    [Fact]
    public void A_tooltip_shows_after_a_moment_over_a_control_and_goes_when_the_pointer_leaves()
    {
        using var game = new TestGame();
        game.StartBattle();
        var tips = game.Find<Tooltips>();
        var spell = game.FindPath("GameCanvas/GameUIWrapper").GetComponentsInChildren<spellButton>(includeInactive: false).First().GameObject;
        var rect = game.Host.UI.GetScreenRect(spell.GetComponent<RectTransform>()!);

        game.Host.Input.SetPointer(rect.Center, false);
        // Three frames are shorter than the tooltip's delay, so nothing may show yet; the run that
        // follows passes the delay by 0.1 seconds.
        game.Frames(3);
        Assert.Null(tips.Showing);
        game.Run(Tooltips.Delay + 0.1f);

        Assert.Same(spell.GetComponent<Button>(), tips.Showing);
        var text = game.FindPath("TooltipCanvas/Tooltip/Text").GetComponent<Text>()!.Content!;
        Assert.Contains("[1]", text);
        Assert.True(game.FindPath("TooltipCanvas/Tooltip").ActiveSelf);

        // This point lies off the spell button, and two frames are enough for the tooltip to go
        // without any delay.
        game.Host.Input.SetPointer(new System.Numerics.Vector2(5f, 400f), false);
        game.Frames(2);
        Assert.Null(tips.Showing);
        Assert.False(game.FindPath("TooltipCanvas/Tooltip").ActiveSelf);
    }
}
