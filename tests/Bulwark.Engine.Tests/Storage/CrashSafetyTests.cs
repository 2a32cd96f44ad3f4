using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Storage;

/// <summary>
/// A separate process writes a frame to the store and commits, over and over, and is killed with SIGKILL at
/// random moments (some during its start-up). After every kill the file must open, unmoved, and hold exactly
/// the values of one committed frame, never older than the one before.
/// </summary>
public sealed class CrashSafetyTests
{
    private const int Rounds = 20;

    [Fact]
    public async Task AWriterKilledAtRandomMomentsAlwaysLeavesOneWholeFrame()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        using var dir = new TempDirectory();
        var last = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var where = $"seed {seed}, round {round}";
            var duringStartUp = round % 4 == 1;
            using (var p = StoreChild.Start(dir.Path))
            {
                var errors = p.StandardError.ReadToEndAsync();
                try
                {
                    if (!duringStartUp)
                    {
                        var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                        Assert.True(ready?.StartsWith("ready ", StringComparison.Ordinal), $"{where}: the child said '{ready}'");
                    }
                    await Task.Delay(random.Next(duringStartUp ? 0 : 1, duringStartUp ? 150 : 300));
                    Assert.False(p.HasExited, $"{where}: the child stopped by itself");
                }
                finally
                {
                    if (!p.HasExited) p.Kill();
                    Assert.True(p.WaitForExit(10_000), $"{where}: the child outlived its kill");
                }
                Assert.True(p.ExitCode == 137, $"{where}: exit code {p.ExitCode}, not a kill ({await errors})"); // 128 + SIGKILL
            }

            using var store = SqliteStore.Open(dir.Path);
            Assert.True(store.IsPersistent, where);
            Assert.Empty(dir.Broken());
            var (a, b, c) = (store.GetInt("a"), store.GetInt("b"), store.GetInt("c"));
            Assert.True(a == b && b == c, $"{where}: a={a} b={b} c={c}");
            Assert.True(a >= last, $"{where}: went back from frame {last} to {a}");
            if (a > 0)
            {
                Assert.Equal(a * 0.5f, store.GetFloat("f"));
                Assert.Equal(new string((char)('a' + a % 26), a % 3000), store.GetString("pad"));
            }
            last = a;
        }
        Assert.True(last > 0, "the child never committed a frame");
    }
}
