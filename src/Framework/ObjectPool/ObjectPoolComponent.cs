namespace Framework.ObjectPool;

/// <summary>
/// The object-pool component: registered so the component registry can bind it. Object pools are added to it
/// when the parts that use them are built; until then it offers nothing of its own.
/// </summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
}
