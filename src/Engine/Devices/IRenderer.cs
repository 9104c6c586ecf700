namespace Engine.Devices;

/// <summary>Paints a frame's draw list. Called once per frame on the loop thread.</summary>
public interface IRenderer : IDisposable
{
    void Render(DrawList list);

    /// <summary>Writes what was last painted to a PNG file; false when this renderer paints nothing.</summary>
    bool TakeScreenshot(string path);
}
