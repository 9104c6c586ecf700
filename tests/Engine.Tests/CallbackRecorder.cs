/*
 * Appends one line per lifecycle callback to a static log, which outlives a test, so a test that
 * compares it must clear it first.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A behaviour that writes each callback it receives to a shared log.</summary>
public class CallbackRecorder : Behaviour
{
    public static List<string> Log { get; } = new();

    public string Tag = "";

    public Action<CallbackRecorder>? OnUpdate;

    /// <summary>
    /// Worked out at each callback, so a Tag set after attaching leaves earlier lines under the
    /// object's name.
    /// </summary>
    private string Id => Tag.Length > 0 ? Tag : SceneObject.Name;

    protected override void OnCreated() => Log.Add(Id + ".OnCreated");

    protected override void OnEnabled() => Log.Add(Id + ".OnEnabled");

    protected override void OnBeforeFirstFrame() => Log.Add(Id + ".OnBeforeFirstFrame");

    protected override void OnFrame()
    {
        Log.Add(Id + ".OnFrame");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDisabled() => Log.Add(Id + ".OnDisabled");

    protected override void OnTeardown() => Log.Add(Id + ".OnTeardown");
}
