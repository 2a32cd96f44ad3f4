using Microsoft.Data.Sqlite;

namespace Bulwark.Engine;

/// <summary>What keeps the save from being written just now. None of these is damage: the file is kept as it is.</summary>
public enum SaveFaultKind
{
    /// <summary>The disk (or the file's allowed size) is full.</summary>
    DiskFull,

    /// <summary>The data directory or the file may not be written (read-only, no permission).</summary>
    ReadOnly,

    /// <summary>Another program holds the file's write lock.</summary>
    InUse,

    /// <summary>The system reported a read or write error.</summary>
    IoError,
}

/// <summary>Why progress is not being saved, for the front end to show (<see cref="Detail"/> is the system's own words, for the log).</summary>
public sealed record SaveFault(SaveFaultKind Kind, string Detail);

/// <summary>Tells a damaged save from a fault that passes.</summary>
internal static class SaveErrors
{
    // SQLite's primary result codes.
    private const int Perm = 3, Busy = 5, Locked = 6, ReadOnly = 8, Corrupt = 11, Full = 13, CantOpen = 14, Auth = 23, Format = 24, NotADb = 26;

    /// <summary>Errors the store expects from SQLite and the file system; anything else is a bug and is let through.</summary>
    public static bool IsStoreError(Exception ex) =>
        ex is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException;

    /// <summary>
    /// Null when <paramref name="ex"/> says the file is damaged (not a database, fails its check, a layout this game
    /// cannot read): only then may it be moved aside. Any other error is taken as passing, so the file is kept:
    /// losing a save is worse than not writing one for a while.
    /// </summary>
    public static SaveFaultKind? PassingFault(Exception ex) => ex switch
    {
        InvalidDataException => null,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            Corrupt or NotADb or Format => null,
            Full => SaveFaultKind.DiskFull,
            ReadOnly or Perm or CantOpen or Auth => SaveFaultKind.ReadOnly,
            Busy or Locked => SaveFaultKind.InUse,
            _ => SaveFaultKind.IoError,
        },
        UnauthorizedAccessException => SaveFaultKind.ReadOnly,
        IOException io when IsDiskFull(io) => SaveFaultKind.DiskFull,
        IOException io when IsReadOnlyFileSystem(io) => SaveFaultKind.ReadOnly,
        _ => SaveFaultKind.IoError,
    };

    // On Unix the HResult of an IOException is the errno; on Windows the Win32 error in the low word.
    private static bool IsDiskFull(IOException io) =>
        OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) is 0x27 or 0x70 : io.HResult == 28; // ENOSPC

    private static bool IsReadOnlyFileSystem(IOException io) =>
        OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) == 0x13 : io.HResult == 30; // EROFS

    /// <summary>
    /// SQLite reports a full disk met while growing its -shm or -wal as an I/O error; a directory with next to no
    /// room left tells it apart.
    /// </summary>
    public static SaveFaultKind Refine(SaveFaultKind kind, string directory)
    {
        if (kind != SaveFaultKind.IoError) return kind;
        try
        {
            var drive = new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(directory)! : directory);
            return drive.AvailableFreeSpace < 64 * 1024 ? SaveFaultKind.DiskFull : kind;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return kind;
        }
    }

    public static string Describe(Exception ex) => ex is SqliteException s ? $"SQLite error {s.SqliteErrorCode}: {s.Message}" : ex.Message;
}
