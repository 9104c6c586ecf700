namespace Engine.Devices;

/// <summary>Reads the pointer and keyboard once per frame into the engine's input state.</summary>
public interface IInputDevice : IDisposable
{
    void Poll(InputState state);
}
