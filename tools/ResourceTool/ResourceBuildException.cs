namespace ResourceTool;

/// <summary>A build that cannot go on: bad options, a bad layout file or assets that do not fit it. The message says what and where.</summary>
public sealed class ResourceBuildException : Exception
{
    /// <summary>Creates the exception with its message.</summary>
    public ResourceBuildException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with its message and the error behind it.</summary>
    public ResourceBuildException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
