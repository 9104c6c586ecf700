using System.Reflection;
using System.Reflection.Emit;

namespace Client.Tests.Launch;

/// <summary>Small real game-logic module images, emitted at test time against the client's and the tests' types.</summary>
internal static class TestModules
{
    /// <summary>
    /// A module named <paramref name="assemblyName"/> with, when asked for, the entry "Game.HotUpdate.Entry" whose public
    /// static Start(bool) (or <paramref name="startName"/>) calls <see cref="HotUpdateProbe.RecordStart"/> (and a second overload when
    /// <paramref name="ambiguousStart"/>), and the component "Game.HotUpdate.GFX" derived from <see cref="ProbeBehaviour"/>
    /// (a plain class of that name with <paramref name="componentIsPlainClass"/>).
    /// </summary>
    public static byte[] Game(string assemblyName, bool entry = true, bool component = true, bool ambiguousStart = false, string startName = "Start", bool componentIsPlainClass = false)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        if (entry)
        {
            TypeBuilder type = module.DefineType("Game.HotUpdate.Entry", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
            MethodBuilder start = type.DefineMethod(startName, MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(bool)]);
            ILGenerator il = start.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, typeof(HotUpdateProbe).GetMethod(nameof(HotUpdateProbe.RecordStart))!);
            il.Emit(OpCodes.Ret);
            if (ambiguousStart)
            {
                MethodBuilder other = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(int)]);
                other.GetILGenerator().Emit(OpCodes.Ret);
            }
            type.CreateType();
        }
        if (component)
        {
            TypeBuilder gfx = module.DefineType("Game.HotUpdate.GFX", TypeAttributes.Public | TypeAttributes.Class, componentIsPlainClass ? typeof(object) : typeof(ProbeBehaviour));
            gfx.DefineDefaultConstructor(MethodAttributes.Public);
            gfx.CreateType();
        }
        // Every module gets a type of its own, so a lookup can tell the modules apart.
        TypeBuilder marker = module.DefineType(assemblyName + ".Marker", TypeAttributes.Public | TypeAttributes.Class);
        marker.DefineDefaultConstructor(MethodAttributes.Public);
        marker.CreateType();
        return Save(builder);
    }

    /// <summary>An assembly with one empty public class, of a name the client does not have.</summary>
    public static byte[] Library(string assemblyName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        TypeBuilder type = module.DefineType(assemblyName + ".Thing", TypeAttributes.Public | TypeAttributes.Class);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        return Save(builder);
    }

    /// <summary>The on-disk image of an assembly the test process runs: a precompiled assembly for the metadata registry.</summary>
    public static byte[] Precompiled(Assembly assembly) => File.ReadAllBytes(assembly.Location);

    private static byte[] Save(PersistedAssemblyBuilder builder)
    {
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
