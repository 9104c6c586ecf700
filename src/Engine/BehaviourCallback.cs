namespace Engine;

/// <summary>The callbacks the loop calls on behaviours; used to name the callback in error lines.</summary>
internal enum BehaviourCallback
{
    OnCreated,
    OnEnabled,
    OnBeforeFirstFrame,
    OnFrame,
    OnDisabled,
    OnTeardown,
    OnGuiPass,
}
