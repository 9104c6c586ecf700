namespace Framework.FileSystem;

/// <summary>
/// The file-system component: registered so the component registry can bind it for game logic. It offers no
/// virtual file systems of its own; files are read through the resource component or the class library.
/// </summary>
public sealed class FileSystemComponent : FrameworkComponent
{
}
