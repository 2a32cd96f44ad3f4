using System.Text;

namespace Bulwark.Engine;

/// <summary>
/// The engine log: plain lines ("yyyy-MM-dd HH:mm:ss.fff LEVEL message") to standard error and, once
/// <see cref="OpenFile"/> or <see cref="OpenFileIn"/> is called, to a log file. The lines of a message that
/// spans several (a stack trace) are indented under its first. Thread-safe: whole lines, never interleaved.
/// Logging never throws: a log file that cannot be written is dropped with a line on standard error.
/// </summary>
public static class Log
{
    /// <summary>The log file's name in the data directory.</summary>
    public const string FileName = "bulwark.log";

    /// <summary>A log file larger than this at open is renamed to <c>bulwark.log.1</c> first (one old log is kept).</summary>
    public const long RotateAtBytes = 4L * 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lines also go here (tests capture them); null by default. A listener that throws is ignored.</summary>
    public static Action<string>? Listener { get; set; }

    /// <summary>Standard error is on by default; tests and benchmarks may silence it.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Appends to <see cref="FileName"/> in <paramref name="dataDirectory"/>.</summary>
    public static bool OpenFileIn(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        return OpenFile(Path.Combine(dataDirectory, FileName));
    }

    /// <summary>
    /// Appends to <paramref name="path"/> (closing any file open before). False, with an error line, when the
    /// file cannot be opened; the log then goes on to standard error alone.
    /// </summary>
    public static bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var existing = new FileInfo(full);
                if (existing.Exists && existing.Length > RotateAtBytes) File.Move(full, full + ".1", overwrite: true);
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
                FilePath = full;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                WriteLocked(Format("ERROR", $"The log file {path} cannot be opened ({ex.Message}); logging to standard error only."), toFile: false);
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    public static void Info(string message) => Write("INFO", message);

    /// <summary>Something was wrong and was mended (a bad stored value read as a safe one).</summary>
    public static void Warn(string message) => Write("WARN", message);

    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        var line = Format(level, message);
        lock (Gate) WriteLocked(line, toFile: true);
    }

    private static string Format(string level, string? message)
    {
        message ??= "";
        if (message.Contains('\n', StringComparison.Ordinal))
            message = message.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Replace("\n", "\n    ", StringComparison.Ordinal);
        return $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
    }

    private static void WriteLocked(string line, bool toFile)
    {
        if (ToStandardError)
        {
            try
            {
                Console.Error.WriteLine(line);
            }
            catch (IOException)
            {
                // A closed terminal must not stop the game.
            }
        }
        if (toFile && _file is not null)
        {
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                var lost = FilePath;
                CloseFileLocked();
                WriteLocked(Format("ERROR", $"The log file {lost} cannot be written ({ex.Message}); logging to standard error only."), toFile: false);
            }
        }
        var listener = Listener;
        if (listener is null) return;
        try
        {
            listener(line);
        }
#pragma warning disable CA1031 // whatever a listener does wrong, the caller's work goes on
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing more can be written to it anyway.
        }
        _file = null;
        FilePath = null;
    }
}
