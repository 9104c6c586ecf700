namespace Engine.JavaBridge;

/// <summary>
/// A Java object (or, registered with <see cref="JavaSide.DefineClass"/>, a class with its static members) as this
/// machine's Java side models it: named fields with values and named methods given as delegates over the arguments.
/// Tests script it; the bridge's <see cref="JavaClass"/> and <see cref="JavaObject"/> reach it. A method's delegate is
/// the Java code: whatever it throws reaches the caller as a <see cref="JavaException"/>. Field and method tables may
/// be changed from any thread.
/// </summary>
public class ScriptedJavaObject
{
    private readonly Lock m_Lock = new();
    private readonly Dictionary<string, object?> m_Fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new(StringComparer.Ordinal);

    public ScriptedJavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The Java class name, such as "android.content.ContentResolver".</summary>
    public string ClassName { get; }

    /// <summary>Sets a field; the value is a text, a number, a boolean, another scripted object, or null.</summary>
    public ScriptedJavaObject SetField(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (m_Lock)
        {
            m_Fields[name] = value;
        }
        return this;
    }

    /// <summary>Defines (or replaces) a method with a result.</summary>
    public ScriptedJavaObject OnCall(string name, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        lock (m_Lock)
        {
            m_Methods[name] = body;
        }
        return this;
    }

    /// <summary>Defines (or replaces) a method without a result.</summary>
    public ScriptedJavaObject OnCall(string name, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return OnCall(name, args =>
        {
            body(args);
            return null;
        });
    }

    /// <summary>Defines (or replaces) a method that answers <paramref name="result"/> whatever it is given.</summary>
    public ScriptedJavaObject Returns(string name, object? result) => OnCall(name, _ => result);

    /// <summary>Removes a method, so calling it fails as a missing method does.</summary>
    public ScriptedJavaObject RemoveMethod(string name)
    {
        lock (m_Lock)
        {
            m_Methods.Remove(name);
        }
        return this;
    }

    /// <summary>Called with every method call's arguments before its body runs.</summary>
    protected virtual void OnCalled(string methodName, object?[] arguments)
    {
    }

    internal object? ReadField(string name)
    {
        lock (m_Lock)
        {
            if (m_Fields.TryGetValue(name, out object? value))
            {
                return value;
            }
        }
        throw new JavaException($"java.lang.NoSuchFieldError: no field '{name}' in class {ClassName}");
    }

    internal object? Call(string name, object?[] arguments)
    {
        Func<object?[], object?>? body;
        lock (m_Lock)
        {
            m_Methods.TryGetValue(name, out body);
        }
        if (body is null)
        {
            throw new JavaException($"java.lang.NoSuchMethodError: no method '{name}' with {arguments.Length} argument(s) in class {ClassName}");
        }
        OnCalled(name, arguments);
        try
        {
            return body(arguments);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException($"{e.GetType().FullName}: {e.Message}", e);
        }
    }

    public override string ToString() => ClassName;
}
