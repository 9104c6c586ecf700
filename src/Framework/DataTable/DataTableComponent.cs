namespace Framework.DataTable;

/// <summary>
/// The data-table component: registered so the component registry can bind it for game logic. It offers no
/// table loading or rows of its own; game logic reads its tables as assets through the resource component.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
}
