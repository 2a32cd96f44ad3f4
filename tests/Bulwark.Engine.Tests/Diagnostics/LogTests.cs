/*
 * Checks the engine log's file output: line format, whole lines under many threads, rotation, and
 * failures that must not reach the caller. Log is static, so its settings and open file are shared
 * by the whole process. The constructor therefore silences standard error for each test, and
 * Dispose closes the file and puts the old setting back. The class also joins a shared test
 * collection for the same reason.
 */
using System.Text.RegularExpressions;
using Bulwark.Engine;
using Bulwark.Engine.Tests.Storage;

namespace Bulwark.Engine.Tests.Diagnostics;

[Collection(ProcessWide.Name)]
public sealed partial class LogTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier setting and
    /// not the false written there.
    /// </summary>
    private readonly bool _toStandardError = Log.ToStandardError;

    public LogTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        // The file lies in the temporary directory, so it is closed before that directory is
        // removed. An open file can block the removal on some systems.
        Log.CloseFile();
        Log.ToStandardError = _toStandardError;
        _dir.Dispose();
    }

    /// <summary>
    /// Matches the time stamp and level that start an entry. Continuation lines are indented and do
    /// not match, so the pattern also shows where entries begin.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO|ERROR) ")]
    private static partial Regex LinePattern();

    [Fact]
    public void LinesGoToTheFileInTheDataDirectory()
    {
        Assert.True(Log.OpenFileIn(_dir.Path));
        Log.Info("游戏开始");
        Log.Error("first line\nsecond line\r\nthird line\n");
        Log.CloseFile();
        Log.Info("not in the file");

        var lines = File.ReadAllLines(_dir.File(Log.FileName));
        // One line comes from Info and three from Error. The newline that ends the error text adds
        // no empty fifth line, and the text logged after CloseFile is absent.
        Assert.Equal(4, lines.Length);
        Assert.Matches(LinePattern(), lines[0]);
        Assert.EndsWith(" INFO 游戏开始", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR first line", lines[1], StringComparison.Ordinal);
        // Later lines of an entry are indented by four spaces and carry no stamp, and the carriage
        // return of "\r\n" is removed.
        Assert.Equal(new[] { "    second line", "    third line" }, lines[2..]);
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        Assert.True(Log.OpenFileIn(_dir.Path));
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // The run of 100 x's marks the end of each line. If two threads' writes mixed, a line
            // would lose its stamp or its tail, or the total would differ from 8 * 500 = 4000.
            for (var i = 0; i < 500; i++) Log.Info($"thread {t} line {i} {new string('x', 100)}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Log.CloseFile();

        var lines = File.ReadAllLines(_dir.File(Log.FileName));
        Assert.Equal(4000, lines.Length);
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
        Assert.All(lines, l => Assert.EndsWith(new string('x', 100), l, StringComparison.Ordinal));
        for (var t = 0; t < 8; t++) Assert.Equal(500, lines.Count(l => l.Contains($" thread {t} line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesStandardErrorAndNeverThrows()
    {
        var blocked = _dir.File("file");
        File.WriteAllText(blocked, "");
        using var log = new LogCapture();
        // The parent in this path is an ordinary file, so nothing can be opened below it. OpenFile
        // must answer false, leave no file path set, and log a single error that names the path.
        Assert.False(Log.OpenFile(Path.Combine(blocked, "bulwark.log")));
        Assert.Null(Log.FilePath);
        Log.Info("still logging");
        Assert.Contains(blocked, Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.EndsWith("still logging", StringComparison.Ordinal));
    }

    [Fact]
    public void AThrowingListenerDoesNotBreakTheCaller()
    {
        var previous = Log.Listener;
        // The listener is process-wide, so the old one is put back in the finally block. There is
        // no assertion: the test passes if Log.Error returns without throwing.
        Log.Listener = _ => throw new InvalidOperationException("bad listener");
        try
        {
            Log.Error("goes on");
        }
        finally
        {
            Log.Listener = previous;
        }
    }

    [Fact]
    public void ALargeOldLogIsKeptAsTheOneBefore()
    {
        var path = _dir.File(Log.FileName);
        // The letter takes one byte in the file, so the file is exactly 10 bytes over the limit.
        // Opening must move it whole to the ".1" name, which the length check confirms, and start
        // a new file holding only the new line.
        File.WriteAllText(path, new string('o', (int)Log.RotateAtBytes + 10));
        Assert.True(Log.OpenFileIn(_dir.Path));
        Log.Info("new session");
        Log.CloseFile();
        Assert.Equal(Log.RotateAtBytes + 10, new FileInfo(path + ".1").Length);
        Assert.Single(File.ReadAllLines(path));
    }
}
