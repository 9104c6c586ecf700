namespace Framework.Debugger;

/// <summary>
/// The debugger component: registered so the component registry can bind it for game logic. It offers no
/// debugger window of its own; logs go to the engine log through the framework's log.
/// </summary>
public sealed class DebuggerComponent : FrameworkComponent
{
}
