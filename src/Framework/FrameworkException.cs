namespace Framework;

/// <summary>The framework's own exception: thrown for misuse of a framework service, with a message that names the thing at fault.</summary>
public class FrameworkException : Exception
{
    /// <summary>Creates the exception with no message.</summary>
    public FrameworkException()
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public FrameworkException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and the exception that caused it.</summary>
    public FrameworkException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
