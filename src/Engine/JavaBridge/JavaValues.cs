namespace Engine.JavaBridge;

/// <summary>Turns arguments into what the Java side receives and answers into what the caller asked for.</summary>
internal static class JavaValues
{
    public static object?[] ToJava(object?[]? arguments, string member)
    {
        if (arguments is null || arguments.Length == 0)
        {
            return [];
        }
        var converted = new object?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            converted[i] = arguments[i] switch
            {
                null => null,
                JavaObject o => o.Target,
                JavaInterfaceProxy or string or bool or int or long or float or double or char or short or byte => arguments[i],
                _ => throw new ArgumentException($"Argument {i} of {member} is a {arguments[i]!.GetType().FullName}, which cannot be passed to Java.", nameof(arguments)),
            };
        }
        return converted;
    }

    /// <summary>
    /// Converts a Java answer to <typeparamref name="T"/>: objects become new <see cref="JavaObject"/> references the
    /// caller disposes; texts, numbers and booleans must already be of the asked type.
    /// </summary>
    public static T FromJava<T>(object? value, string member)
    {
        if (typeof(T) == typeof(JavaObject))
        {
            return value switch
            {
                null => default!,
                ScriptedJavaObject target => (T)(object)new JavaObject(target),
                _ => throw WrongType<T>(value, member),
            };
        }
        if (value is null)
        {
            if (default(T) is null)
            {
                return default!;
            }
            throw new JavaException($"java.lang.NullPointerException: {member} answered null, not a {typeof(T).Name}");
        }
        if (value is T typed && value is not ScriptedJavaObject)
        {
            return typed;
        }
        throw WrongType<T>(value, member);
    }

    private static JavaException WrongType<T>(object value, string member) =>
        new($"java.lang.ClassCastException: {member} answered a {Describe(value)}, not a {typeof(T).Name}");

    private static string Describe(object value) => value is ScriptedJavaObject o ? o.ClassName : value.GetType().Name;
}
