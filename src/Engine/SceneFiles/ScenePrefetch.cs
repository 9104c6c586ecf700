using System.Text.Json;
using Engine.Assets;

namespace Engine.SceneFiles;

/// <summary>
/// Loads, on a pool thread, the component types a scene file and the templates it names use, with the field tables
/// the loader reads them through, then decodes the pictures they name into the asset cache. Type loading and picture
/// decoding are most of a first scene load's cost; done meanwhile, the frame loop's own load of the same file finds them
/// ready. It builds no scene object and runs no component code (not even a static constructor), so nothing it does can
/// be seen but the time it saves; any failure is ignored, as the real load meets and reports it.
/// </summary>
internal static class ScenePrefetch
{
    // Far more than any real scene names; a huge file stops here (a cycle of templates stops at the names seen).
    private const int MaxFiles = 1024;

    public static Task Start(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        // The root as it is now: the loader reads the file from the same place.
        string root = AssetDatabase.Root;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            try
            {
                Run(state.Root, state.AssetPath);
            }
            finally
            {
                state.Done.SetResult();
            }
        }, (Root: root, AssetPath: assetPath, Done: done), preferLocal: false);
        return done.Task;
    }

    private static void Run(string root, string assetPath)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetPath };
        var types = new List<string>();
        var pictures = new List<string>();
        var files = new Queue<string>();
        files.Enqueue(assetPath);
        while (files.Count > 0)
        {
            string file = files.Dequeue();
            try
            {
                if (AssetDatabase.ValidatePath(file) is not null)
                {
                    continue;
                }
                string full = Path.GetFullPath(Path.Combine(root, file));
                if (!FolderPath.IsInside(root, full))
                {
                    continue;
                }
                using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(full), SceneFileReader.JsonOptions);
                Walk(document.RootElement, seen, files, types, pictures);
            }
            catch (Exception)
            {
                // Only a head start.
            }
        }
        // Last first: the frame loop's own load meets them in file order, so the two meet halfway instead of waiting
        // on each other's type loads all along.
        for (int i = types.Count - 1; i >= 0; i--)
        {
            try
            {
                Load(types[i]);
            }
            catch (Exception)
            {
                // Only a head start.
            }
        }
        // After every type: the loader needs those first. The database's cache is shared and locked, and only under
        // the same root does the loader's key match.
        foreach (string picture in pictures)
        {
            try
            {
                if (AssetDatabase.Root == root)
                {
                    AssetDatabase.Load<Texture>(picture);
                }
            }
            catch (Exception)
            {
                // Only a head start.
            }
        }
    }

    private static void Walk(JsonElement element, HashSet<string> seen, Queue<string> files, List<string> types, List<string> pictures)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in element.EnumerateArray())
            {
                Walk(item, seen, files, types, pictures);
            }
            return;
        }
        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.String && property.NameEquals("type"))
            {
                if (property.Value.GetString() is { Length: > 0 } typeName)
                {
                    types.Add(typeName);
                }
            }
            else if (property.Value.ValueKind == JsonValueKind.String && property.NameEquals("asset"))
            {
                string? asset = property.Value.GetString();
                if (asset is null || seen.Count >= MaxFiles || !seen.Add(asset))
                {
                    continue;
                }
                switch (AssetDatabase.KindOf(asset))
                {
                    case AssetKind.Template: files.Enqueue(asset); break;
                    case AssetKind.Texture: pictures.Add(asset); break;
                }
            }
            else
            {
                Walk(property.Value, seen, files, types, pictures);
            }
        }
    }

    private static void Load(string typeName)
    {
        if (TypeResolver.Resolve(typeName) is { } type && typeof(Component).IsAssignableFrom(type))
        {
            FieldReader.PrefetchFields(type);
        }
    }
}
