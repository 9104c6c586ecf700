namespace Engine.JavaBridge;

/// <summary>
/// A reference to a Java object: read its fields and call its methods by name. References come from the bridge
/// (fields and answers of classes and objects); dispose each when done. Everything the Java side refuses arrives as a
/// <see cref="JavaException"/>.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly ScriptedJavaObject m_Target;
    private bool m_Disposed;

    internal JavaObject(ScriptedJavaObject target)
    {
        m_Target = target;
        JavaSide.ReferenceMade();
    }

    /// <summary>The Java class of the object.</summary>
    public string ClassName => m_Target.ClassName;

    internal ScriptedJavaObject Target
    {
        get
        {
            EnsureLive();
            return m_Target;
        }
    }

    /// <summary>Reads a field as a text, number, boolean or <see cref="JavaObject"/> (which the caller disposes).</summary>
    public T Get<T>(string fieldName)
    {
        EnsureLive();
        JavaSide.Record(ClassName, fieldName, JavaMemberKind.Field, []);
        return JavaValues.FromJava<T>(m_Target.ReadField(fieldName), ClassName + "." + fieldName);
    }

    /// <summary>Calls a method and answers its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] arguments) =>
        JavaValues.FromJava<T>(Invoke(methodName, arguments), ClassName + "." + methodName);

    /// <summary>Calls a method without a result.</summary>
    public void Call(string methodName, params object?[] arguments) => Invoke(methodName, arguments);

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
        JavaSide.Record(ClassName, methodName, JavaMemberKind.Method, converted);
        return m_Target.Call(methodName, converted);
    }

    private void EnsureLive() => ObjectDisposedException.ThrowIf(m_Disposed, this);
}
