namespace Engine.Devices;

/// <summary>Paints nothing; keeps the last draw list's size for tests.</summary>
public sealed class NullRenderer : IRenderer
{
    public static NullRenderer Instance { get; } = new();

    public int LastCommandCount { get; private set; }

    public void Render(DrawList list) => LastCommandCount = list.Count;

    public bool TakeScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
