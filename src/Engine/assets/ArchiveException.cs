namespace Engine;

/// <summary>An archive could not be opened: not an archive, truncated, or with a bad manifest.</summary>
public sealed class ArchiveException : Exception
{
    public ArchiveException(string message, Exception inner = null) : base(message, inner) { }
}
