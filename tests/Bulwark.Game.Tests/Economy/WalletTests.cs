/*
 * Tests how the wallet grants, changes, stores and announces money and gems, and which save keys
 * result. Most tests use Fixture, which puts a Wallet on a bare host and records the values its
 * change events carry. A test can prepare the MemoryStore first, setting FirstStart to 1 to keep
 * the starting capital out of its sums. The last test runs a whole game to check the set of keys
 * written.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Scenes;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Economy;

public class WalletTests
{
    /// <summary>A wallet alone on a fresh host, with listeners attached before its scene start.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(MemoryStore? store = null)
        {
            // Static state outlives a single test, so it is cleared before the new host and wallet
            // exist.
            GameBootstrap.ResetStatics();
            Store = store ?? new MemoryStore();
            Host = new GameHost(new HostOptions { Store = Store });
            var go = Host.CreateObject("Wallet");
            Sound = go.AddComponent<AudioSource>();
            Wallet = go.AddComponent<Wallet>();
            // The listeners are attached before any frame runs, so a grant made at scene start is
            // recorded too.
            Wallet.MoneyChange!.AddListener(m => Money.Add(m));
            Wallet.GemsChange!.AddListener(g => Gems.Add(g));
        }

        public GameHost Host { get; }
        public MemoryStore Store { get; }
        public Wallet Wallet { get; }
        public AudioSource Sound { get; }
        public List<float> Money { get; } = new();
        public List<int> Gems { get; } = new();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheFirstStartGrantsTheStartingCapitalOnce()
    {
        using var f = new Fixture();
        f.Host.RunFrames(1);
        Assert.Equal(new[] { 1500f }, f.Money);
        Assert.Equal(new[] { 10 }, f.Gems);
        Assert.Equal(1500f, f.Store.GetFloat(SaveKeys.Money));
        Assert.Equal(10, f.Store.GetInt(SaveKeys.Gems));
        Assert.Equal(1, f.Store.GetInt(SaveKeys.FirstStart));

        // A second wallet on the same store stands for a later launch. The stored FirstStart flag
        // must suppress the grant, so no money event fires while the balances still read 1500 and
        // 10.
        using var again = new Fixture(f.Store);
        again.Host.RunFrames(1);
        Assert.Empty(again.Money);
        Assert.Equal(1500, again.Wallet.GetMoney());
        Assert.Equal(10, again.Wallet.GetGems());
    }

    /// <summary>
    /// The fraction is cut off before the comparison: 249.9 counts as 249 and cannot pay 250. The
    /// cut goes toward zero, so -0.5 gives 0 and not -1.
    /// </summary>
    [Theory]
    [InlineData(249.9f, 249, false)]
    [InlineData(250f, 250, true)]
    [InlineData(-0.5f, 0, false)]
    public void AffordabilityComparesTheTruncatedMoneyWithThePrice(float money, int truncated, bool canPay250)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.FirstStart, 1);
        store.SetFloat(SaveKeys.Money, money);
        using var f = new Fixture(store);
        Assert.Equal(truncated, f.Wallet.GetMoney());
        Assert.Equal(canPay250, f.Wallet.GetMoney() >= 250);
    }

    [Fact]
    public void KillRewardsAddUpAndEachChangeIsStored()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.FirstStart, 1);
        using var f = new Fixture(store);
        f.Host.RunFrames(1);
        var writes = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            f.Wallet.SetMoney(0.4f);
            writes.Add(store.GetFloat(SaveKeys.Money));
        }
        // Five steps of 0.4 give 2 only approximately in float arithmetic, hence the comparison to
        // five decimals.
        Assert.Equal(2f, f.Wallet._money, 5);
        // The totals announced by the event must equal, step by step, the values found in the
        // store right after each call.
        Assert.Equal(f.Money, writes);
        f.Wallet.SetMoney(-1.5f);
        Assert.Equal(0.5f, store.GetFloat(SaveKeys.Money), 5);
        // Gems start at 0 here, so the stored -3 shows that SetGems adds its argument and does not
        // clamp the result at zero.
        f.Wallet.SetGems(-3);
        Assert.Equal(-3, store.GetInt(SaveKeys.Gems));
    }

    [Fact]
    public void TheCheatKeyAddsMoneyAndGemsThroughTheirEvents()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.FirstStart, 1);
        using var f = new Fixture(store);
        f.Host.Input.TapKey(Key.T);
        f.Host.RunFrames(1);
        Assert.Equal(new[] { 100000f }, f.Money);
        Assert.Equal(new[] { 1000 }, f.Gems);
        // Further frames without a new tap must not repeat the bonus.
        f.Host.RunFrames(3);
        Assert.Single(f.Money);
    }

    /// <summary>
    /// The outer call raises the total to 10 and announces it; the listener then adds 5, which
    /// announces and stores 15. When control returns to the outer call it must store the current
    /// total, because writing the 10 it announced would lose the nested change.
    /// </summary>
    [Fact]
    public void ANestedChangeFromAListenerIsTheTotalThatIsStored()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.FirstStart, 1);
        using var f = new Fixture(store);
        var once = false;
        f.Wallet.MoneyChange!.AddListener(_ =>
        {
            // Without this flag the listener would answer its own nested event and recurse without
            // end.
            if (once) return;
            once = true;
            f.Wallet.SetMoney(5f);
        });
        f.Wallet.SetMoney(10f);
        Assert.Equal(new[] { 10f, 15f }, f.Money);
        Assert.Equal(15f, store.GetFloat(SaveKeys.Money));
    }

    [Fact]
    public void TheCoinSoundPlaysOnItsOwnSource()
    {
        using var f = new Fixture();
        f.Host.RunFrames(1);
        f.Wallet.CoinSoundPlay();
        Assert.Equal(1, f.Sound.PlayCount);
    }

    /// <summary>
    /// Prefix and id are simply joined, so 3 gives "warriorLevel3". The dash in "timer-1" is the
    /// minus sign of the id. Changing this format would cut existing saves off from their keys.
    /// </summary>
    [Fact]
    public void TheKeyTableBuildsPerObjectKeysWithoutASeparator()
    {
        Assert.Equal("warriorLevel3", SaveKeys.For(SaveKeys.WarriorLevelPrefix, 3));
        Assert.Equal("_isprocess12", SaveKeys.For(SaveKeys.IsProcessPrefix, 12));
        Assert.Equal("timer-1", SaveKeys.For(SaveKeys.TimerPrefix, -1));
    }

    [Fact]
    public void TheMainSceneWritesExactlyTheFreshInstallKeys()
    {
        using var game = new TestGame();
        // Sorting both sides makes write order irrelevant, while a missing or an additional key
        // still fails.
        Assert.Equal(
            new[] { SaveKeys.FirstStart, SaveKeys.Gems, SaveKeys.Money, SaveKeys.Tutorial, SaveKeys.TutorialUI, SaveKeys.TapDamageValue, SaveKeys.BoostDamage, SaveKeys.TimerRampage }.Order(),
            game.Store.Values.Keys.Order());
    }
}
