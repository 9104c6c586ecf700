namespace Engine.JavaBridge;

/// <summary>What a recorded bridge access did.</summary>
public enum JavaMemberKind
{
    /// <summary>Read a static field of a class.</summary>
    StaticField,

    /// <summary>Read a field of an object.</summary>
    Field,

    /// <summary>Called a static method of a class.</summary>
    StaticMethod,

    /// <summary>Called a method of an object.</summary>
    Method,
}
