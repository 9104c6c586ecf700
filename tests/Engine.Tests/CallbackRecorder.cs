/*
 * Records lifecycle callbacks as "id.Callback" lines in one static list, so a test can compare
 * their order across several objects. OnUpdate lets a test run its own code inside the update
 * pass.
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
    /// Worked out at each callback, so a Tag set later changes later lines but not those already
    /// logged.
    /// </summary>
    private string Id => Tag.Length > 0 ? Tag : GameObject.Name;

    protected override void Awake() => Log.Add(Id + ".Awake");

    protected override void OnEnable() => Log.Add(Id + ".OnEnable");

    protected override void Start() => Log.Add(Id + ".Start");

    protected override void Update()
    {
        Log.Add(Id + ".Update");
        // Runs after the line is logged, so whatever the hook causes appears below this update.
        OnUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Log.Add(Id + ".OnDisable");

    protected override void OnDestroy() => Log.Add(Id + ".OnDestroy");
}
