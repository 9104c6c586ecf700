using Engine.Assets;

namespace Engine.SceneFiles;

/// <summary>
/// A scene, template or data-record file could not be loaded. The message names the file, the object path and the
/// field where the problem is; nothing of the file was loaded.
/// </summary>
public sealed class SceneFileException : AssetLoadException
{
    public SceneFileException(string file, string objectPath, string field, string detail, Exception? inner = null)
        : base(file, Format(file, objectPath, field, detail), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Detail = detail;
    }

    /// <summary>The asset path of the file.</summary>
    public string File { get; }

    /// <summary>Slash-separated path of the object described where the problem is (empty for the file as a whole).</summary>
    public string ObjectPath { get; }

    /// <summary>The field (component type and field name, or a placement key) where the problem is; may be empty.</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Detail { get; }

    private static string Format(string file, string objectPath, string field, string detail)
    {
        string where = file;
        if (objectPath.Length > 0)
        {
            where += $", object '{objectPath}'";
        }
        if (field.Length > 0)
        {
            where += $", field '{field}'";
        }
        return where + ": " + detail;
    }
}
