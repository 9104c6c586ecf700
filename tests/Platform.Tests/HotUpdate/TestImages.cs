/*
 * Emits small assemblies with PersistedAssemblyBuilder and returns them as byte arrays, so the
 * tests can load or register real images without prebuilt files. The builders share one path: name
 * the assembly, define a module, define types and their members, close the types with CreateType,
 * and hand the builder to Save. GameModule ties its image to the running test assembly through
 * HostGameBase and HostProbe, and DerivedModule ties its image to the assembly that holds the base
 * type. LoadedImage emits nothing and reads the file of an assembly already loaded.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Platform.Tests.HotUpdate;

/// <summary>Small real assembly images emitted at test time.</summary>
internal static class TestImages
{
    /// <summary>
    /// Shared by the emitted Fail method and the test that checks its message, so the two cannot
    /// drift apart.
    /// </summary>
    public const string FailMessage = "The game logic failed on purpose.";

    /// <summary>
    /// A game-logic module: "Game.HotUpdate.Entry" derives from <see cref="HostGameBase"/>, overrides Describe to
    /// answer "module", and has public static Start(bool) (records into <see cref="HostProbe"/>), Fail() (throws),
    /// Add(int, int), and two overloads of Twice.
    /// </summary>
    public static byte[] GameModule(string assemblyName, Version? version = null)
    {
        // The second argument names the core assembly that the emitted image takes its basic types
        // from. Without a version the image gets 1.0.0.0.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = version ?? new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        TypeBuilder entry = module.DefineType("Game.HotUpdate.Entry", TypeAttributes.Public | TypeAttributes.Class, typeof(HostGameBase));
        // Calls the parameterless constructor of the base type; Activator.CreateInstance needs it
        // to create an Entry.
        entry.DefineDefaultConstructor(MethodAttributes.Public);

        // Name and signature equal the base method and NewSlot is absent, so this overrides it.
        // With NewSlot, a call through HostGameBase would still answer "host".
        MethodBuilder describe = entry.DefineMethod(nameof(HostGameBase.Describe),
            MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(string), Type.EmptyTypes);
        ILGenerator il = describe.GetILGenerator();
        il.Emit(OpCodes.Ldstr, "module");
        il.Emit(OpCodes.Ret);

        MethodBuilder start = entry.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(bool)]);
        il = start.GetILGenerator();
        // A static method has no "this", so argument 0 is the bool itself.
        il.Emit(OpCodes.Ldarg_0);
        // Writes a reference to the client's own method into the image, so the call reaches the
        // static list that the tests read.
        il.Emit(OpCodes.Call, typeof(HostProbe).GetMethod(nameof(HostProbe.RecordStart))!);
        il.Emit(OpCodes.Ret);

        MethodBuilder fail = entry.DefineMethod("Fail", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        il = fail.GetILGenerator();
        il.Emit(OpCodes.Ldstr, FailMessage);
        // The constructor takes the message from the stack and leaves the exception there for
        // Throw, which ends the method without a Ret.
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);

        MethodBuilder add = entry.DefineMethod("Add", MethodAttributes.Public | MethodAttributes.Static, typeof(int), [typeof(int), typeof(int)]);
        il = add.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ret);

        // The overloads differ in parameter type alone, which makes a lookup by name ambiguous.
        foreach (Type parameter in new[] { typeof(int), typeof(string) })
        {
            MethodBuilder twice = entry.DefineMethod("Twice", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [parameter]);
            twice.GetILGenerator().Emit(OpCodes.Ret);
        }
        // Closes the type, so members have to be defined before this call, and it has to run
        // before the image is saved.
        entry.CreateType();

        // The upper-case name lets a test tell exact lookup from case-insensitive lookup.
        TypeBuilder gfx = module.DefineType("Game.HotUpdate.GFX", TypeAttributes.Public | TypeAttributes.Class);
        gfx.DefineDefaultConstructor(MethodAttributes.Public);
        gfx.CreateType();
        return Save(builder);
    }

    /// <summary>A module whose public type <paramref name="typeName"/> derives from <paramref name="baseType"/> (which may be another module's).</summary>
    public static byte[] DerivedModule(string assemblyName, string typeName, Type baseType)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        TypeBuilder type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class, baseType);
        // Needs an accessible parameterless constructor on the base type, because the emitted
        // constructor calls it.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        return Save(builder);
    }

    /// <summary>An assembly with empty public classes of the given full names, optionally marked as a reference assembly.</summary>
    public static byte[] Library(string assemblyName, Version version, bool referenceAssembly, params string[] typeNames)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = version }, typeof(object).Assembly);
        // The marker sits on the assembly and leaves the types as they are, so images with and
        // without it differ in that attribute alone.
        if (referenceAssembly)
        {
            builder.SetCustomAttribute(new CustomAttributeBuilder(typeof(ReferenceAssemblyAttribute).GetConstructor(Type.EmptyTypes)!, []));
        }
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        foreach (string typeName in typeNames)
        {
            TypeBuilder type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class);
            type.DefineDefaultConstructor(MethodAttributes.Public);
            type.CreateType();
        }
        return Save(builder);
    }

    /// <summary>The on-disk image of an assembly the test process has loaded.</summary>
    public static byte[] LoadedImage(Assembly assembly) => File.ReadAllBytes(assembly.Location);

    private static byte[] Save(PersistedAssemblyBuilder builder)
    {
        using var stream = new MemoryStream();
        builder.Save(stream);
        // ToArray copies just the bytes written, while the stream's own buffer can be longer.
        return stream.ToArray();
    }
}
