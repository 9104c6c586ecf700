namespace Engine.JavaBridge;

/// <summary>
/// A reference to a Java object: read its fields and call its methods by name. References come from the bridge
/// (fields and answers of classes and objects); dispose each when done. Everything the Java side refuses arrives as a
/// <see cref="JavaException"/>.
/// </summary>
public sealed class JavaObject : JavaReference
{
    internal JavaObject(ScriptedJavaObject target)
        : base(target, target.ClassName, JavaMemberKind.Field, JavaMemberKind.Method)
    {
    }

    internal ScriptedJavaObject Target => LiveTarget;

    /// <summary>Reads a field as a text, number, boolean or <see cref="JavaObject"/> (which the caller disposes).</summary>
    public T Get<T>(string fieldName) => ReadField<T>(fieldName);

    /// <summary>Calls a method and answers its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] arguments) => Invoke<T>(methodName, arguments);

    /// <summary>Calls a method without a result.</summary>
    public void Call(string methodName, params object?[] arguments) => Invoke(methodName, arguments);
}
