using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.JavaBridge;

/// <summary>
/// Base of objects that implement a Java interface: passed to a Java method as an argument, the Java side sees an
/// implementation of <see cref="InterfaceName"/>, and each call it makes on it arrives at <see cref="Invoke"/>, which
/// runs the public instance method of the same name and argument count, on the thread the Java side calls from (not
/// the frame loop). Java method names are kept as they are, so such methods are named in lower camel case.
/// </summary>
public abstract class JavaInterfaceProxy
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_Methods = new();

    protected JavaInterfaceProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this object implements, such as "com.example.Callback".</summary>
    public string InterfaceName { get; }

    /// <summary>
    /// A call of the Java side: runs the method named <paramref name="methodName"/> with the arguments and answers its
    /// result. What that method throws reaches the Java side unchanged.
    /// </summary>
    /// <exception cref="JavaException">No public method of that name takes that many arguments, or an argument does not fit.</exception>
    public object? Invoke(string methodName, params object?[] arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        arguments ??= [];
        MethodInfo method = s_Methods.GetOrAdd((GetType(), methodName, arguments.Length), static key => Find(key.Item1, key.Item2, key.Item3))
            ?? throw new JavaException($"java.lang.AbstractMethodError: {GetType().FullName} implements no method '{methodName}' of {InterfaceName} with {arguments.Length} argument(s)");
        ParameterInfo[] parameters = method.GetParameters();
        var converted = new object?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            converted[i] = Convert(arguments[i], parameters[i].ParameterType, methodName, i);
        }
        try
        {
            return method.Invoke(this, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static MethodInfo? Find(Type type, string name, int count)
    {
        foreach (MethodInfo method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name == name && method.GetParameters().Length == count && !method.IsGenericMethodDefinition)
            {
                return method;
            }
        }
        return null;
    }

    private object? Convert(object? value, Type parameterType, string methodName, int index)
    {
        if (value is ScriptedJavaObject target && parameterType == typeof(JavaObject))
        {
            return new JavaObject(target);
        }
        if (value is null ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null : parameterType.IsInstanceOfType(value))
        {
            return value;
        }
        throw new JavaException($"java.lang.IllegalArgumentException: argument {index} of {InterfaceName}.{methodName} is {(value is null ? "null" : "a " + value.GetType().Name)}, not a {parameterType.Name}");
    }
}
