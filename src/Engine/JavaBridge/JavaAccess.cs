namespace Engine.JavaBridge;

/// <summary>One access through the bridge, as <see cref="JavaSide.Accesses"/> records it; arguments as the Java side received them.</summary>
public sealed record JavaAccess(string ClassName, string Member, JavaMemberKind Kind, IReadOnlyList<object?> Arguments)
{
    public override string ToString() =>
        $"{ClassName}.{Member}{(Kind is JavaMemberKind.StaticField or JavaMemberKind.Field ? string.Empty : "(" + string.Join(", ", Arguments.Select(Describe)) + ")")}";

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        ScriptedJavaObject o => o.ClassName,
        JavaInterfaceProxy p => "proxy " + p.InterfaceName,
        _ => value.ToString() ?? string.Empty,
    };
}
