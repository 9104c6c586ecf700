namespace Engine.JavaBridge;

/// <summary>
/// A reference to a Java class by its name (nested classes with "$", as in "android.os.Build$VERSION"): read its
/// static fields and call its static methods. Dispose it when done; on a device it holds a reference of the virtual
/// machine. Everything the Java side refuses arrives as a <see cref="JavaException"/>.
/// </summary>
public sealed class JavaClass : JavaReference
{
    /// <exception cref="JavaException">No class of that name exists.</exception>
    public JavaClass(string className)
        : base(FindClass(className), className, JavaMemberKind.StaticField, JavaMemberKind.StaticMethod)
    {
    }

    /// <summary>Reads a static field as a text, number, boolean or <see cref="JavaObject"/> (which the caller disposes).</summary>
    public T GetStatic<T>(string fieldName) => ReadField<T>(fieldName);

    /// <summary>Calls a static method and answers its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] arguments) => Invoke<T>(methodName, arguments);

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string methodName, params object?[] arguments) => Invoke(methodName, arguments);

    private static ScriptedJavaObject FindClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return JavaSide.FindClass(className);
    }
}
