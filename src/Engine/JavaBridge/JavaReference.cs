namespace Engine.JavaBridge;

/// <summary>
/// What a class reference (<see cref="JavaClass"/>) and an object reference (<see cref="JavaObject"/>) share: the
/// Java-side target, reading its fields and calling its methods by name with each access recorded, and the release of
/// the reference.
/// </summary>
public abstract class JavaReference : IDisposable
{
    private readonly ScriptedJavaObject m_Target;
    private readonly JavaMemberKind m_FieldKind;
    private readonly JavaMemberKind m_MethodKind;
    private bool m_Disposed;

    private protected JavaReference(ScriptedJavaObject target, string className, JavaMemberKind fieldKind, JavaMemberKind methodKind)
    {
        m_Target = target;
        ClassName = className;
        m_FieldKind = fieldKind;
        m_MethodKind = methodKind;
        JavaSide.ReferenceMade();
    }

    /// <summary>The Java class the reference is of.</summary>
    public string ClassName { get; }

    /// <summary>The Java side's target, while the reference is live.</summary>
    private protected ScriptedJavaObject LiveTarget
    {
        get
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            return m_Target;
        }
    }

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            JavaSide.ReferenceReleased();
        }
    }

    private protected T ReadField<T>(string fieldName)
    {
        ScriptedJavaObject target = LiveTarget;
        JavaSide.Record(ClassName, fieldName, m_FieldKind, []);
        return JavaValues.FromJava<T>(target.ReadField(fieldName), ClassName + "." + fieldName);
    }

    private protected T Invoke<T>(string methodName, object?[] arguments) =>
        JavaValues.FromJava<T>(Invoke(methodName, arguments), ClassName + "." + methodName);

    private protected object? Invoke(string methodName, object?[] arguments)
    {
        ScriptedJavaObject target = LiveTarget;
        object?[] converted = JavaValues.ToJava(arguments, ClassName + "." + methodName);
        JavaSide.Record(ClassName, methodName, m_MethodKind, converted);
        return target.Call(methodName, converted);
    }
}
