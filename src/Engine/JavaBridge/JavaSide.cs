namespace Engine.JavaBridge;

/// <summary>
/// The Java side of the bridge on this machine: the classes tests define, a record of every access the bridge made,
/// and the count of class and object references not yet disposed. A device has a real virtual machine here; this one
/// holds only what was defined, so everything else is a missing class. Safe from any thread.
/// </summary>
public static class JavaSide
{
    /// <summary>The Java class of the engine's Android player; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClassName = "org.clientcore.engine.PlayerActivity";

    /// <summary>The player class's static field that holds the running activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    private static readonly Lock s_Lock = new();
    private static readonly Dictionary<string, ScriptedJavaObject> s_Classes = new(StringComparer.Ordinal);
    private static readonly List<JavaAccess> s_Accesses = [];
    private static int s_LiveReferences;

    /// <summary>Class and object references made and not yet disposed.</summary>
    public static int LiveReferences => Volatile.Read(ref s_LiveReferences);

    /// <summary>Every access so far, oldest first.</summary>
    public static IReadOnlyList<JavaAccess> Accesses
    {
        get
        {
            lock (s_Lock)
            {
                return s_Accesses.ToArray();
            }
        }
    }

    /// <summary>Defines (or replaces) a class; its static fields and methods are those of the returned object.</summary>
    public static ScriptedJavaObject DefineClass(string className)
    {
        var statics = new ScriptedJavaObject(className);
        lock (s_Lock)
        {
            s_Classes[className] = statics;
        }
        return statics;
    }

    /// <summary>Defines the player class with <paramref name="activity"/> as its current activity (null for none).</summary>
    public static void SetCurrentActivity(ScriptedJavaObject? activity) =>
        DefineClass(PlayerClassName).SetField(CurrentActivityField, activity);

    /// <summary>Forgets every class, the access record and the reference count.</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Classes.Clear();
            s_Accesses.Clear();
        }
        Interlocked.Exchange(ref s_LiveReferences, 0);
    }

    /// <summary>Forgets the access record only.</summary>
    public static void ClearAccesses()
    {
        lock (s_Lock)
        {
            s_Accesses.Clear();
        }
    }

    internal static ScriptedJavaObject FindClass(string className)
    {
        lock (s_Lock)
        {
            if (s_Classes.TryGetValue(className, out ScriptedJavaObject? statics))
            {
                return statics;
            }
        }
        throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    internal static void Record(string className, string member, JavaMemberKind kind, object?[] arguments)
    {
        lock (s_Lock)
        {
            s_Accesses.Add(new JavaAccess(className, member, kind, arguments));
        }
    }

    internal static void ReferenceMade() => Interlocked.Increment(ref s_LiveReferences);

    internal static void ReferenceReleased() => Interlocked.Decrement(ref s_LiveReferences);
}
