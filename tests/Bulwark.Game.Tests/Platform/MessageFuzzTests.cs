/*
 * Pushes 100,000 random messages through the fake ad proxy into a running battle, then checks that
 * no error was raised, the log stayed bounded and the battle still runs. Make draws each text from
 * a seeded generator, and the test sends them in batches with one frame after each batch. It also
 * passes each text to AdMessage.TryRead itself, and that count ties the number of dropped and
 * extra log lines to the number of messages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bulwark.Game.Battle;
using Bulwark.Game.Platform;
using Xunit.Abstractions;

namespace Bulwark.Game.Tests.Platform;

/// <summary>Malformed and random messages through the real message channel into a running battle.</summary>
public sealed class MessageFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] Valid =
    {
        """{"SDKReturnType":"0","IsSuccess":"true"}""",
        """{"SDKReturnType":"1","IsSuccess":"false"}""",
        """{"SDKReturnType":"2","OnAdType":"onAdShown"}""",
        """{"SDKReturnType":"2","OnAdType":"onAdReward"}""",
        """{"SDKReturnType":"2","OnAdType":"onAdClosed"}""",
    };

    /// <summary>One message of a kind drawn at random: truncated, wrong kinds, huge, control characters, unknown types, noise.</summary>
    private static (string Text, bool WellFormed) Make(Random r)
    {
        // Ten equally likely kinds, 0 to 9, so default is reached for 9 alone. The WellFormed flag
        // describes how the text was built; the test discards it and counts by AdMessage.TryRead.
        switch (r.Next(10))
        {
            case 0:
                var v = Valid[r.Next(Valid.Length)];
                // The cut is at 0 to Length - 1, so the text may be empty and always lacks at
                // least its closing brace.
                return (v[..r.Next(v.Length)], false);                                          // truncated
            case 1:
                string[] kinds = { "true", "false", "null", "1.5", "[]", "{}", "\"x\"", "-0", "1e400" };
                // The values are spliced in without quotes, each drawn on its own, so a member can
                // hold a literal, an array, an object or 1e400, which is valid JSON but beyond the
                // range of a double.
                return ($$"""{"SDKReturnType":{{kinds[r.Next(kinds.Length)]}},"IsSuccess":{{kinds[r.Next(kinds.Length)]}},"OnAdType":{{kinds[r.Next(kinds.Length)]}}}""", true);
            case 2:
                return ("{\"SDKReturnType\":\"2\",\"OnAdType\":\"" + new string((char)('a' + r.Next(26)), r.Next(1, 9000)) + "\"}", true);   // huge
            case 3:
                var sb = new StringBuilder("{\"SDKReturnType\":\"");
                // Codes 0x00 to 0x2F include the double quote (0x22) as well as control
                // characters, so the string can also end early.
                for (var i = r.Next(1, 40); i > 0; i--) sb.Append((char)r.Next(0, 0x30));
                return (sb.Append("\"}").ToString(), true);                                     // control characters
            case 4:
                return ($$"""{"SDKReturnType":"{{r.Next(-5, 50)}}","OnAdType":"onAd{{r.Next(1000)}}"}""", true);   // unknown types
            case 5:
                var noise = new char[r.Next(0, 300)];
                for (var i = 0; i < noise.Length; i++) noise[i] = (char)r.Next(0, 0x10000);
                return (new string(noise), false);                                              // noise, lone surrogates included
            case 6:
                var depth = r.Next(10, 200);
                return (new string('[', depth) + new string(']', depth), false);                // deep nesting
            case 7:
                return (Valid[r.Next(Valid.Length)] + (r.Next(2) == 0 ? "}" : " trailing"), false);
            case 8:
                return ("{\"SDKReturnType\":\"2\",\"OnAdType\":\"onAdReward\",\"IsSuccess\":\"true\",\"SDKReturnType\":\"1\"}", true);   // repeated member
            default:
                return (Valid[r.Next(Valid.Length)], true);
        }
    }

    [Fact]
    public void AHundredThousandMalformedMessagesThrowNothingAndLogAtMostOneBoundedLineEach()
    {
        const int messages = 100_000;
        const int perFrame = 2_000;
        using var p = new PlatformGame();
        p.RunStartup();
        p.Game.StartBattle();
        // The fixed seed gives the same messages on every run, so a failure can be repeated.
        var random = new Random(12345);
        var frames = p.Host.Time.FrameCount;
        // Start-up lines are dropped here because the counts below must cover the messages alone.
        p.Lines.Clear();
        var wellFormed = 0;
        var watch = Stopwatch.StartNew();
        // The inner loop advances sent, so perFrame must divide messages: 100,000 / 2,000 gives
        // exactly 50 frames, and any other remainder would overshoot the expected counts.
        for (var sent = 0; sent < messages;)
        {
            for (var i = 0; i < perFrame; i++, sent++)
            {
                var (text, _) = Make(random);
                p.Ads.Send(text);
                if (AdMessage.TryRead(text, out _, out _)) wellFormed++;
            }
            p.Game.Frames(1);
        }
        var elapsed = watch.Elapsed;
        var lines = p.Lines.Snapshot();
        var received = lines.Count(l => l.Contains(" ReceiveMessage: ", StringComparison.Ordinal));
        var dropped = lines.Count(l => l.Contains("(dropped: ", StringComparison.Ordinal));
        var longest = lines.Max(l => l.Length);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"messages={messages} wellFormed={wellFormed} dropped={dropped} lines={lines.Count} longestLine={longest} seconds={elapsed.TotalSeconds:0.00} perMessageUs={elapsed.TotalMilliseconds * 1000 / messages:0.0}"));

        Assert.Empty(p.Game.Errors);
        Assert.Equal(messages, received);                                // one line per message ...
        Assert.Equal(messages - wellFormed, dropped);                    // ... and a dropped one says so on that same line
        Assert.True(lines.Count <= messages + wellFormed, $"{lines.Count} lines");   // a read one adds at most its outcome
        Assert.True(longest < 400, $"a line of {longest} characters");
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) && c != '\n'));
        Assert.Equal(frames + messages / perFrame, p.Host.Time.FrameCount);
        Assert.True(MenuUI.IsGame);
        // Two more seconds of play bring out errors that show up later than the messages
        // themselves.
        p.Game.Run(2f);
        Assert.Empty(p.Game.Errors);
    }
}
