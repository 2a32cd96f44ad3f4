namespace Bulwark.Engine;

/// <summary>
/// The engine log: plain lines ("time LEVEL message") to standard error and, once
/// <see cref="OpenFile"/> is called, to a log file. Thread-safe.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lines also go here (tests capture them); null by default.</summary>
    public static Action<string>? Listener { get; set; }

    /// <summary>Standard error is on by default; tests and benchmarks may silence it.</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write("INFO", message);

    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (Gate)
        {
            if (ToStandardError) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            Listener?.Invoke(line);
        }
    }
}
