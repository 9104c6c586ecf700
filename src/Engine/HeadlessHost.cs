using Engine.Devices;

namespace Engine;

/// <summary>The frame loop with null window, renderer and audio, and scripted input; what tests and --headless run.</summary>
public sealed class HeadlessHost : EngineHost
{
    private HeadlessHost(EngineHostOptions options, ScriptedInput input)
        : base(options, new NullWindow(options.Width, options.Height), new NullRenderer(), input, NullAudioDevice.Instance)
    {
        Input = input;
    }

    /// <summary>Queue pointer and key input for coming frames.</summary>
    public ScriptedInput Input { get; }

    public static HeadlessHost Create(EngineHostOptions? options = null) => new(options ?? new EngineHostOptions(), new ScriptedInput());

    /// <summary>A host on a manual clock that steps 1/60 s per frame, uncapped: what most tests want.</summary>
    public static HeadlessHost CreateForTests() =>
        Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 0 });
}
