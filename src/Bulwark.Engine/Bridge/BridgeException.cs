namespace Bulwark.Engine;

/// <summary>
/// A bridge call that could not be made or that failed on the other side. The message names the class
/// and the member, so a caller that only logs <see cref="Exception.Message"/> still says what went wrong.
/// </summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string message) : base(message) { }

    public BridgeException(string message, Exception innerException) : base(message, innerException) { }

    public BridgeException(string className, string? member, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        ClassName = className;
        Member = member;
    }

    /// <summary>The other side's class (or interface) name, when one is involved.</summary>
    public string? ClassName { get; }

    /// <summary>The method or field, when one is involved.</summary>
    public string? Member { get; }

    /// <summary>The member does not exist (as opposed to failing when called).</summary>
    internal bool Missing { get; init; }
}
