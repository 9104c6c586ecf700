namespace Engine.SceneFiles;

/// <summary>
/// Implemented by components and data records that check or derive values once a file's fields are all set (for
/// example a slider clamping its value into its range). An exception thrown here fails the load with the object's path.
/// </summary>
public interface IAfterDeserialize
{
    void OnAfterDeserialize();
}
