using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// The version source the launcher scene installs in the framework's version hook: the game versions of the
/// <see cref="BuildInfo"/> held by <see cref="GF.BuiltinData"/>. Before <see cref="GF"/> is bound (the framework asks
/// once while its base component is created), or when that component or its record is missing, it answers the
/// engine's application version and 0.
/// </summary>
public sealed class BuildInfoVersionHelper : IVersionHelper
{
    /// <inheritdoc />
    public string GameVersion => TryGetBuildInfo(out BuildInfo? buildInfo) ? buildInfo.gameVersion ?? string.Empty : Application.Version;

    /// <inheritdoc />
    public int InternalGameVersion => TryGetBuildInfo(out BuildInfo? buildInfo) ? buildInfo.internalGameVersion : 0;

    private static bool TryGetBuildInfo([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BuildInfo? buildInfo)
    {
        BuiltinDataComponent? builtinData = GF.BuiltinData;
        buildInfo = EngineObject.IsAlive(builtinData) ? builtinData!.BuildInfo : null;
        // A bound component without its record answers like an unbound one rather than failing inside the hook.
        return EngineObject.IsAlive(buildInfo);
    }
}
