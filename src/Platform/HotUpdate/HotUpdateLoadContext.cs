using System.Reflection;
using System.Runtime.Loader;

namespace Platform.HotUpdate;

/// <summary>
/// The load context of one game-logic module. It resolves nothing itself, so every reference binds first to the
/// client's own assemblies in the default context: the module sees the very types and statics the client runs.
/// Only a reference the default context cannot satisfy reaches the runtime, which answers with an earlier module.
/// </summary>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    public HotUpdateLoadContext(string moduleName, HotUpdateRuntime runtime)
        : base("HotUpdate:" + moduleName, isCollectible: true)
    {
        Resolving += runtime.ResolveModuleReference;
    }

    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
