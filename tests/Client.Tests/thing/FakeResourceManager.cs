using System.Reflection;
using Framework.Resource;

namespace Client.Tests.Things;

/// <summary>
/// The asset loads of a resource manager and nothing else: each request is recorded and answered only when the test
/// says so, straight into the callbacks, so an error a callback raises comes out of the answering call.
/// </summary>
internal sealed class FakeResourceManager
{
    public sealed record Request(string AssetName, Type? AssetType, int Priority, LoadAssetCallbacks Callbacks, object? UserData);

    public List<Request> Requests { get; } = [];

    /// <summary>When set, the next load request throws it at once.</summary>
    public Exception? RefuseNext { get; set; }

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        if (RefuseNext is Exception refusal)
        {
            RefuseNext = null;
            throw refusal;
        }
        Requests.Add(new Request(assetName, assetType, priority, loadAssetCallbacks, userData));
    }

    private readonly HashSet<int> m_Answered = [];

    public void Succeed(int index, object asset, float duration = 0.5f)
    {
        Answer(index);
        Requests[index].Callbacks.LoadAssetSuccessCallback(Requests[index].AssetName, asset, duration, Requests[index].UserData);
    }

    public void Fail(int index, LoadResourceStatus status, string message)
    {
        Answer(index);
        Requests[index].Callbacks.LoadAssetFailureCallback!(Requests[index].AssetName, status, message, Requests[index].UserData);
    }

    // A real resource manager calls exactly one terminal callback per request.
    private void Answer(int index)
    {
        if (!m_Answered.Add(index))
        {
            throw new InvalidOperationException($"Request {index} was already answered.");
        }
    }

    public void Progress(int index, float progress) =>
        Requests[index].Callbacks.LoadAssetUpdateCallback!(Requests[index].AssetName, progress, Requests[index].UserData);

    public void Dependency(int index, string dependencyAssetName, int loadedCount, int totalCount) =>
        Requests[index].Callbacks.LoadAssetDependencyAssetCallback!(Requests[index].AssetName, dependencyAssetName, loadedCount, totalCount, Requests[index].UserData);

    /// <summary>The fake as the resource module's interface; anything but a load is refused.</summary>
    public IResourceManager Module => m_Module ??= LoadsOnly.For(this);

    private IResourceManager? m_Module;
}

/// <summary>Stands in for the whole resource module interface, passing on asset loads only.</summary>
public class LoadsOnly : DispatchProxy
{
    private FakeResourceManager? m_Fake;

    internal static IResourceManager For(FakeResourceManager fake)
    {
        IResourceManager module = DispatchProxy.Create<IResourceManager, LoadsOnly>();
        ((LoadsOnly)(object)module).m_Fake = fake;
        return module;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(IResourceManager.LoadAsset))
        {
            m_Fake!.LoadAsset((string)args![0]!, (Type?)args[1], (int)args[2]!, (LoadAssetCallbacks)args[3]!, args[4]);
            return null;
        }
        throw new NotSupportedException($"The fake resource module does not do {targetMethod?.Name}.");
    }
}
