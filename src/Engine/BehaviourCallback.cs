namespace Engine;

/// <summary>The callbacks the loop calls on behaviours; used to name the callback in error lines.</summary>
internal enum BehaviourCallback
{
    Awake,
    OnEnable,
    Start,
    Update,
    OnDisable,
    OnDestroy,
    OnGUI,
}
