namespace Engine.JavaBridge;

/// <summary>
/// An error of the Java side, as the bridge reports it: a missing class, field or method, a value of the wrong type,
/// or an exception thrown by the Java code that was called. The message starts with the Java exception's class name.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
