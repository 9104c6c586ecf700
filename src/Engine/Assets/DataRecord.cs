namespace Engine.Assets;

/// <summary>
/// Base of data records: plain data kept in a ".asset.json" file that names the record's type and its field values,
/// such as the build information shipped with the program. Fields are matched by name onto public and
/// <see cref="SceneFieldAttribute"/> fields.
/// </summary>
public abstract class DataRecord : EngineObject
{
    internal override void DestroyNow() => IsDestroyed = true;
}
