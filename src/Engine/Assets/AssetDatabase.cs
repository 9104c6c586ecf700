using Engine.SceneFiles;

namespace Engine.Assets;

/// <summary>
/// Loads assets by "Assets/..." paths under <see cref="Root"/> and keeps each loaded asset for later calls. What a
/// file becomes follows its name (see <see cref="AssetKind"/>); any file can also be read as a <see cref="TextAsset"/>.
/// Paths must stay inside the root: names with "." or ".." parts, rooted paths and backslashes are refused. Call on
/// the frame loop's thread.
/// </summary>
public static class AssetDatabase
{
    private const string Prefix = "Assets/";
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, EngineObject> s_Cache = new(StringComparer.Ordinal);
    [ThreadStatic]
    private static HashSet<string>? s_Loading;
    private static string? s_Root;

    /// <summary>The folder that holds the "Assets" folder; by default "content" beside the program's data.</summary>
    public static string Root
    {
        get => s_Root ?? Path.Combine(Application.ProgramDataPath, "content");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            s_Root = Path.GetFullPath(value).TrimEnd('/', '\\');
            ClearCache();
        }
    }

    /// <summary>Loads (or returns the already loaded) asset at <paramref name="assetPath"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The path is not a valid asset path.</exception>
    /// <exception cref="AssetLoadException">The asset is missing, malformed, or not a <typeparamref name="T"/>.</exception>
    public static T Load<T>(string assetPath) where T : EngineObject => (T)Load(assetPath, typeof(T));

    /// <summary>
    /// Loads the asset at <paramref name="assetPath"/> as <paramref name="type"/>. For a template, asking for a
    /// component type returns that component of the template's root object.
    /// </summary>
    public static EngineObject Load(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckType(type);
        string full = GetFullPath(assetPath);
        AssetKind kind = type == typeof(TextAsset) ? AssetKind.Text : KindOf(assetPath);
        if (kind == AssetKind.Scene)
        {
            throw new AssetLoadException(assetPath, $"'{assetPath}' is a scene; load it with SceneLoader.LoadScene.");
        }
        string key = ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + full;
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(key, out EngineObject? cached) && EngineObject.IsAlive(cached))
            {
                return Cast(cached, type, assetPath);
            }
            s_Loading ??= new HashSet<string>(StringComparer.Ordinal);
            if (!s_Loading.Add(key))
            {
                throw new AssetLoadException(assetPath, $"'{assetPath}' refers to itself through its asset references.");
            }
            try
            {
                byte[] bytes = ReadFile(assetPath, full);
                EngineObject asset = Create(assetPath, bytes, kind, null);
                s_Cache[key] = asset;
                return Cast(asset, type, assetPath);
            }
            finally
            {
                s_Loading.Remove(key);
            }
        }
    }

    /// <summary>True when a file exists at the asset path.</summary>
    /// <exception cref="ArgumentException">The path is not a valid asset path.</exception>
    public static bool Exists(string assetPath) => File.Exists(GetFullPath(assetPath));

    /// <summary>
    /// Makes an asset from bytes obtained elsewhere (a resource pack), exactly as a file of the same name would load;
    /// the result is not cached. Asset references inside templates and data records go to
    /// <paramref name="resolveAsset"/> when given, else to this database.
    /// </summary>
    public static EngineObject LoadFromBytes(string name, byte[] bytes, Type type, Func<string, Type, EngineObject>? resolveAsset = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(type);
        CheckType(type);
        AssetKind kind = type == typeof(TextAsset) ? AssetKind.Text : KindOf(name);
        if (kind == AssetKind.Scene)
        {
            throw new AssetLoadException(name, $"'{name}' is a scene; load it with SceneLoader.LoadScene.");
        }
        return Cast(Create(name, bytes, kind, resolveAsset), type, name);
    }

    /// <summary>What a file of this name loads as.</summary>
    public static AssetKind KindOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Scene;
        }
        if (name.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Template;
        }
        if (name.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.DataRecord;
        }
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Texture;
        }
        if (name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            return AssetKind.Sound;
        }
        return AssetKind.Text;
    }

    /// <summary>The file an asset path names, after checking that it stays inside <see cref="Root"/>.</summary>
    /// <exception cref="ArgumentException">The path is not a valid asset path.</exception>
    public static string GetFullPath(string assetPath)
    {
        string? problem = ValidatePath(assetPath);
        if (problem is not null)
        {
            throw new ArgumentException($"Invalid asset path '{assetPath}': {problem}.", nameof(assetPath));
        }
        string root = Root;
        string full = Path.GetFullPath(Path.Combine(root, assetPath));
        if (!FolderPath.IsInside(root, full))
        {
            throw new ArgumentException($"Invalid asset path '{assetPath}': it leaves the asset root.", nameof(assetPath));
        }
        return full;
    }

    /// <summary>Forgets every loaded asset; later loads read the files again.</summary>
    public static void ClearCache()
    {
        lock (s_Lock)
        {
            s_Cache.Clear();
        }
    }

    /// <summary>The asset's name: its file name without the extension that chose its kind.</summary>
    public static string NameOf(string path)
    {
        string file = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        int cut = KindOf(file) switch
        {
            AssetKind.Scene => ".scene.json".Length,
            AssetKind.Template => ".template.json".Length,
            AssetKind.DataRecord => ".asset.json".Length,
            _ => file.Length - (file.LastIndexOf('.') is int dot and > 0 ? dot : file.Length),
        };
        return file[..(file.Length - cut)];
    }

    /// <summary>Why an asset path is not one, or null when it is.</summary>
    internal static string? ValidatePath(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return "it is empty";
        }
        if (assetPath.Contains('\\'))
        {
            return "use forward slashes";
        }
        if (Path.IsPathRooted(assetPath) || assetPath.StartsWith('/'))
        {
            return "it is rooted; asset paths start with \"Assets/\"";
        }
        if (!assetPath.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return "asset paths start with \"Assets/\"";
        }
        if (assetPath.AsSpan().IndexOfAny('\0', ':') >= 0)
        {
            return "it holds a character not allowed in asset paths";
        }
        foreach (string part in assetPath.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return part.Length == 0 ? "it has an empty part" : $"it has a '{part}' part";
            }
        }
        return null;
    }

    private static void CheckType(Type type)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new ArgumentException($"Assets are engine objects; {type.FullName} is not one.", nameof(type));
        }
    }

    private static byte[] ReadFile(string assetPath, string full)
    {
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetLoadException(assetPath, $"Asset '{assetPath}' not found (looked for {full}).", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(assetPath, $"Asset '{assetPath}' could not be read: {e.Message}", e);
        }
    }

    private static EngineObject Create(string path, byte[] bytes, AssetKind kind, Func<string, Type, EngineObject>? resolveAsset)
    {
        string name = NameOf(path);
        try
        {
            return kind switch
            {
                AssetKind.Texture => Png.Decode(bytes, name),
                AssetKind.Sound => SoundClip.FromWav(name, bytes),
                AssetKind.Template => SceneFileReader.ReadTemplate(path, bytes, resolveAsset),
                AssetKind.DataRecord => SceneFileReader.ReadDataRecord(path, bytes, resolveAsset),
                _ => new TextAsset(name, bytes),
            };
        }
        catch (InvalidDataException e)
        {
            throw new AssetLoadException(path, $"Asset '{path}' is malformed: {e.Message}", e);
        }
    }

    private static EngineObject Cast(EngineObject asset, Type type, string path)
    {
        if (type.IsInstanceOfType(asset))
        {
            return asset;
        }
        if (asset is SceneObject root && typeof(Component).IsAssignableFrom(type))
        {
            return root.FindComponent(type)
                ?? throw new AssetLoadException(path, $"The template '{path}' has no {type.Name} on its root object.");
        }
        throw new AssetLoadException(path, $"Asset '{path}' is a {Describe(asset)}, not a {type.Name}.");
    }

    private static string Describe(EngineObject asset) => asset is SceneObject ? "template" : asset.GetType().Name;
}
