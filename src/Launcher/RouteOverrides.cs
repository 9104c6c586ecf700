using System.Reflection;
using Client.Shell;
using Engine;
using Framework;
using Framework.Resource;

namespace Launcher;

/// <summary>
/// Applies <c>--route</c> and <c>--check-version-url</c> for one run. <see cref="BeforeScene"/> sets what must hold
/// before the launcher scene is built (the editor host flag, the packaged read-only folder, the game code of the editor
/// route, which must be loaded before the framework takes its snapshot of types); <see cref="AfterScene"/> sets the
/// scene's base and resource components and the build information once the scene is built, before the first frame.
/// Without a route the scene's own settings hold.
/// </summary>
public sealed class RouteOverrides
{
    /// <summary>The read-write folder of the updatable route, inside the persistent-data folder.</summary>
    public const string ReadWriteFolderName = "Resources";

    private readonly LauncherOptions m_Options;
    private readonly StagedOutputs m_Staged;
    private IReadOnlyList<Assembly> m_GameModules = [];

    public RouteOverrides(LauncherOptions options)
    {
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        m_Staged = new StagedOutputs(options.ArtifactsDir);
    }

    /// <summary>The updatable route's read-write folder for the current persistent-data folder.</summary>
    public static string ReadWriteFolder => Path.Combine(Application.PersistentPath, ReadWriteFolderName);

    /// <summary>Runs after the folder options are applied and before the scene is built.</summary>
    /// <exception cref="LauncherInputException">The staged outputs of the route are missing or malformed.</exception>
    public void BeforeScene()
    {
        if (m_Options.Route is not { } route)
        {
            return;
        }
        if (m_Staged.CheckFor(route) is { } missing)
        {
            throw new LauncherInputException(missing);
        }
        Application.InEditor = route == LaunchRoute.Editor;
        if (route == LaunchRoute.Editor)
        {
            m_GameModules = EditorGameModules.Load(m_Staged.AssetsDir);
        }
        else if (m_Options.ReadOnlyDir is null)
        {
            // The version check and the module signature check read the packaged folder through this path.
            Application.PackagedReadOnlyPath = m_Staged.FolderOf(route);
        }
    }

    /// <summary>Runs once the scene is built and before its first frame.</summary>
    /// <exception cref="LauncherInputException">The scene lacks a component the options need, or refuses a setting.</exception>
    public void AfterScene()
    {
        if (m_Options.CheckVersionUrl is { } url)
        {
            BuiltinDataComponent builtinData = Require<BuiltinDataComponent>("--check-version-url");
            BuildInfo buildInfo = builtinData.BuildInfo ?? throw new LauncherInputException(
                "--check-version-url: the launcher scene's builtin data component has no build information record.");
            buildInfo.checkVersionUrl = url;
        }
        if (m_Options.Route is not { } route)
        {
            return;
        }
        string option = "--route " + route.ToString().ToLowerInvariant();
        BaseComponent baseComponent = Require<BaseComponent>(option);
        ResourceComponent resource = Require<ResourceComponent>(option);
        try
        {
            Apply(route, baseComponent, resource);
        }
        catch (FrameworkException e)
        {
            throw new LauncherInputException($"{option}: the resource component refuses the setting: {e.Message}", e);
        }
        EngineLog.Info(Describe(route, resource));
    }

    private void Apply(LaunchRoute route, BaseComponent baseComponent, ResourceComponent resource)
    {
        baseComponent.EditorResourceMode = route == LaunchRoute.Editor;
        switch (route)
        {
            case LaunchRoute.Editor:
                // Turned on here, so the resource component's start finds it on and keeps this root, not the content's.
                resource.SetEditorResourceMode(true, m_Staged.AssetsDir);
                break;
            case LaunchRoute.Package:
                resource.SetEditorResourceMode(false);
                resource.ResourceMode = ResourceMode.Package;
                resource.ReadOnlyPath = Application.PackagedReadOnlyPath;
                break;
            default:
                resource.SetEditorResourceMode(false);
                resource.ResourceMode = ResourceMode.Updatable;
                resource.ReadOnlyPath = Application.PackagedReadOnlyPath;
                Directory.CreateDirectory(ReadWriteFolder);
                resource.ReadWritePath = ReadWriteFolder;
                break;
        }
    }

    private string Describe(LaunchRoute route, ResourceComponent resource) => route switch
    {
        LaunchRoute.Editor => $"Route editor: editor resources under {m_Staged.AssetsDir}; game modules loaded: "
            + (m_GameModules.Count == 0 ? "none" : string.Join(", ", m_GameModules.Select(module => module.GetName().Name))),
        LaunchRoute.Package => $"Route package: package resources from {resource.ReadOnlyPath}",
        _ => $"Route updatable: read-only {resource.ReadOnlyPath}, read-write {resource.ReadWritePath}",
    };

    private static T Require<T>(string option)
        where T : FrameworkComponent =>
        FrameworkComponents.Get<T>() ?? throw new LauncherInputException($"{option} needs a {typeof(T).Name} in the launcher scene, and it has none.");
}
