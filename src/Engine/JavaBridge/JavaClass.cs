namespace Engine.JavaBridge;

/// <summary>
/// A reference to a Java class by its name (nested classes with "$", as in "android.os.Build$VERSION"): read its
/// static fields and call its static methods. Dispose it when done; on a device it holds a reference of the virtual
/// machine. Everything the Java side refuses arrives as a <see cref="JavaException"/>.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly ScriptedJavaObject m_Statics;
    private bool m_Disposed;

    /// <exception cref="JavaException">No class of that name exists.</exception>
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        m_Statics = JavaSide.FindClass(className);
        ClassName = className;
        JavaSide.ReferenceMade();
    }

    /// <summary>The class name the reference was made for.</summary>
    public string ClassName { get; }

    /// <summary>Reads a static field as a text, number, boolean or <see cref="JavaObject"/> (which the caller disposes).</summary>
    public T GetStatic<T>(string fieldName)
    {
        EnsureLive();
        JavaSide.Record(ClassName, fieldName, JavaMemberKind.StaticField, []);
        return JavaValues.FromJava<T>(m_Statics.ReadField(fieldName), ClassName + "." + fieldName);
    }

    /// <summary>Calls a static method and answers its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] arguments) =>
        JavaValues.FromJava<T>(Invoke(methodName, arguments), ClassName + "." + methodName);

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string methodName, params object?[] arguments) => Invoke(methodName, arguments);

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            JavaSide.ReferenceReleased();
        }
    }

    private object? Invoke(string methodName, object?[] arguments)
    {
        EnsureLive();
        object?[] converted = JavaValues.ToJava(arguments, ClassName + "." + methodName);
        JavaSide.Record(ClassName, methodName, JavaMemberKind.StaticMethod, converted);
        return m_Statics.Call(methodName, converted);
    }

    private void EnsureLive() => ObjectDisposedException.ThrowIf(m_Disposed, this);
}
