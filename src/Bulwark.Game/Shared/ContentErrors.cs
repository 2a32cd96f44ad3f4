namespace Bulwark.Game.Shared;

/// <summary>A content file that failed its checks: which file, which entry, what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string entry, string fault)
        : base($"{file}: {entry}: {fault}")
    {
        File = file;
        Entry = entry;
        Fault = fault;
    }

    public string File { get; }
    public string Entry { get; }
    public string Fault { get; }
}
