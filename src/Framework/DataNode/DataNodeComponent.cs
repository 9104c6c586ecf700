namespace Framework.DataNode;

/// <summary>
/// The data-node component: registered so the component registry can bind it for game logic. It offers no
/// data-node tree of its own; game logic keeps shared run-time data in its own objects or in procedure data.
/// </summary>
public sealed class DataNodeComponent : FrameworkComponent
{
}
