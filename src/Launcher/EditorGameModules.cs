using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;

namespace Launcher;

/// <summary>
/// The editor route's stand-in for game code compiled into the editor: the images named in the staged game-logic module
/// list are loaded into the default load context before the framework takes its snapshot of types, so the framework's
/// type lookup finds the game logic's entry and component.
/// </summary>
public static class EditorGameModules
{
    private const string ModuleFolder = Platform.HotUpdate.ModuleLayout.GameLogicFolder;

    /// <summary>
    /// Loads every module of the list under <paramref name="assetRoot"/> in list order and returns them. A module whose
    /// name is already loaded in the default context is reused, not loaded twice.
    /// </summary>
    /// <exception cref="LauncherInputException">The list or a module is missing or malformed.</exception>
    public static IReadOnlyList<Assembly> Load(string assetRoot)
    {
        string folder = Path.GetFullPath(Path.Combine(assetRoot, ModuleFolder));
        string listPath = Path.Combine(assetRoot, StagedOutputs.HotUpdateListAsset);
        string[] names = ReadList(listPath);
        var loaded = new List<Assembly>(names.Length);
        foreach (string name in names)
        {
            string path = ModulePath(folder, name, listPath);
            loaded.Add(LoadModule(path));
        }
        return loaded;
    }

    private static string[] ReadList(string listPath)
    {
        string text;
        try
        {
            text = File.ReadAllText(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LauncherInputException($"Cannot read the game-logic module list {listPath}: {e.Message} Run {StagedOutputs.StageCommand} first.", e);
        }
        string[]? names;
        try
        {
            names = JsonSerializer.Deserialize<string[]>(text);
        }
        catch (JsonException e)
        {
            throw new LauncherInputException($"The game-logic module list {listPath} is not a JSON array of names: {e.Message}", e);
        }
        if (names is null)
        {
            throw new LauncherInputException($"The game-logic module list {listPath} is not a JSON array of names: it holds null.");
        }
        return names;
    }

    /// <summary>The module's file, refusing a name that is empty, holds a folder or would leave the module folder.</summary>
    private static string ModulePath(string folder, string? name, string listPath)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
        {
            throw new LauncherInputException($"The game-logic module list {listPath} names a module '{name ?? "null"}' that is not a plain file name.");
        }
        string path = Path.GetFullPath(Path.Combine(folder, name + ".bytes"));
        if (!Engine.FolderPath.IsInside(folder, path))
        {
            throw new LauncherInputException($"The game-logic module list {listPath} names a module '{name}' outside {folder}.");
        }
        return path;
    }

    private static Assembly LoadModule(string path)
    {
        byte[] image;
        try
        {
            image = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LauncherInputException($"Cannot read the game-logic module {path}: {e.Message}", e);
        }
        AssemblyName name;
        try
        {
            name = AssemblyName.GetAssemblyName(path);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            throw new LauncherInputException($"The game-logic module {path} is not a code module: {e.Message}", e);
        }
        foreach (Assembly existing in AssemblyLoadContext.Default.Assemblies)
        {
            // A second launch in one process (tests) finds the module already there; loading it again would fail.
            if (string.Equals(existing.GetName().Name, name.Name, StringComparison.Ordinal))
            {
                return existing;
            }
        }
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            return AssemblyLoadContext.Default.LoadFromStream(stream);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new LauncherInputException($"The game-logic module {path} cannot be loaded: {e.Message}", e);
        }
    }
}
