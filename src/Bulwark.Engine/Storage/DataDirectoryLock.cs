using System.Globalization;

namespace Bulwark.Engine;

/// <summary>Another game already holds the data directory.</summary>
public sealed class DataDirectoryInUseException(string dataDirectory)
    : IOException($"Another Bulwark is already running with the data directory {dataDirectory}; close it first, or pass another --data-dir.")
{
    public string DataDirectory { get; } = dataDirectory;
}

/// <summary>
/// One game per data directory: <c>bulwark.lock</c> held open with an exclusive lock for as long as the game runs.
/// The system drops the lock when the process ends, however it ends, so a killed game never blocks the next start.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "bulwark.lock";

    private readonly FileStream? _file;

    private DataDirectoryLock(string path, FileStream? file)
    {
        FilePath = path;
        _file = file;
    }

    public string FilePath { get; }

    /// <summary>False when the lock file could not be made (a read-only or full directory): the game then runs unguarded.</summary>
    public bool IsHeld => _file is not null;

    /// <summary>
    /// Takes the directory (which must exist). Throws <see cref="DataDirectoryInUseException"/> when another process,
    /// or another store of this one, holds it.
    /// </summary>
    public static DataDirectoryLock Acquire(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var dir = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(dir, FileName);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows; both die with the process.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            throw new DataDirectoryInUseException(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Where nothing can be written, a second game cannot overwrite the first one's progress either.
            Log.Error($"The lock file {path} cannot be made ({ex.Message}); a second game on this directory would not be stopped.");
            return new DataDirectoryLock(path, null);
        }
        try
        {
            // For a person looking: which process holds it. The lock, not the text, is what counts.
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.SetLength(0);
            file.Write(text);
            file.Flush();
        }
        catch (IOException)
        {
            // A full disk may refuse even these bytes; the lock is held all the same.
        }
        return new DataDirectoryLock(path, file);
    }

    // A held flock comes back as EWOULDBLOCK (the errno is the HResult on Unix); on Windows as a sharing or lock violation.
    private static bool IsSharingViolation(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 0x20 or 0x21 : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>Lets the directory go; the file stays (removing it would race with the next game taking it).</summary>
    public void Dispose() => _file?.Dispose();
}
