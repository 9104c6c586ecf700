/*
 * Covers the awaitable loads from two sides: whole loads of small text files driven by frames, and
 * direct calls of the success and failure callbacks with hand-made input such as a null asset or
 * foreign user data. The constructor builds a minimal framework in code, with only base, event and
 * resource components, reading from a temporary folder. Tests of whole loads start their tasks,
 * pass them to Run, and then read each one with Value or Fault.
 */
using Client.Extensions;
using Client.Tests.Shell;
using Engine;
using Engine.Assets;
using Framework;
using Framework.Event;
using Framework.Resource;
using Xunit;

namespace Client.Tests.Extensions;

/// <summary>The awaitable loads over a real resource manager reading loose files, and their callbacks' answers.</summary>
public sealed class ResourceComponentExtensionTests : IDisposable
{
    private readonly TempFolder m_Root = new();
    private readonly HeadlessHost m_Host;
    private readonly ResourceComponent m_Resource;
    private readonly CapturedLogs m_Logs = new();

    public ResourceComponentExtensionTests()
    {
        FrameworkEntry.Shutdown();
        Write("Assets/Data/A.txt", "alpha");
        Write("Assets/Data/B.txt", "beta");
        Write("Assets/Data/C.txt", "gamma");
        m_Host = HeadlessHost.CreateForTests();
        // The three components are attached before the object joins the active scene, so none of
        // them enters it while another is still missing.
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        m_Resource = framework.AttachComponent<ResourceComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);
        // In this mode an asset name is a path below the given folder, so "Assets/Data/A.txt" is
        // the file written above. It is set before the first frame runs.
        m_Resource.SetEditorResourceMode(true, m_Root.Path);
        m_Host.RunFrame();
    }

    public void Dispose()
    {
        m_Logs.Dispose();
        // The host ends before the framework is shut down, and the folder is removed only when
        // nothing is left that reads from it.
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        m_Root.Dispose();
    }

    [Fact]
    public void A_typed_load_completes_with_the_asset_and_a_failure_carries_the_managers_message_unchanged()
    {
        Task<TextAsset> found = m_Resource.LoadAssetAsync<TextAsset>("Assets/Data/A.txt");
        Task<TextAsset> missing = m_Resource.LoadAssetAsync<TextAsset>("Assets/Data/Missing.txt", 5);
        Task<Texture> wrongType = m_Resource.LoadAssetAsync<Texture>("Assets/Data/B.txt");
        // Nothing has completed before the first frame, which shows that the results below come
        // from the asynchronous path.
        Assert.False(found.IsCompleted);

        Run(found, missing, wrongType);

        Assert.Equal("alpha", Value(found).Text);
        FrameworkException notFound = Fault(missing);
        Assert.Contains("Assets/Data/Missing.txt", notFound.Message);
        // The " not exist!" ending is what the success callback writes for a null asset. Its
        // absence shows that the message came from the manager and was not replaced.
        Assert.DoesNotContain(" not exist!", notFound.Message);
        // The file exists and loads as a text asset; only the requested type makes this load fail.
        Assert.Contains("Assets/Data/B.txt", Fault(wrongType).Message);
    }

    [Fact]
    public void An_untyped_load_completes_with_the_engine_object_and_an_empty_name_ends_in_an_error_rather_than_never()
    {
        Task<EngineObject> found = m_Resource.LoadAssetAsync("Assets/Data/C.txt", typeof(TextAsset));
        Task<EngineObject> empty = m_Resource.LoadAssetAsync(string.Empty);
        Task<TextAsset> emptyTyped = m_Resource.LoadAssetAsync<TextAsset>(string.Empty);

        // Run waits for completion of any kind, so it returns normally for faulted tasks. A load
        // with an empty name that never ended would use up its frames and fail here.
        Run(found, empty, emptyTyped);

        Assert.Equal("gamma", Assert.IsType<TextAsset>(Value(found)).Text);
        Assert.IsType<FrameworkException>(empty.Exception!.InnerException);
        Assert.IsType<FrameworkException>(emptyTyped.Exception!.InnerException);
    }

    [Fact]
    public void Several_loads_keep_name_order_and_fail_with_the_first_failed_name_only_once_all_have_ended()
    {
        // Results follow the names by position, with repeats kept: C, A, A gives gamma, alpha,
        // alpha.
        Task<TextAsset[]?> all = m_Resource.LoadAssetsAsync<TextAsset>(["Assets/Data/C.txt", "Assets/Data/A.txt", "Assets/Data/A.txt"]);
        // Two of the three names fail, and the error must be that of NoB because it stands before
        // NoC in the list.
        Task<TextAsset[]?> failing = m_Resource.LoadAssetsAsync<TextAsset>(["Assets/Data/A.txt", "Assets/Data/NoB.txt", "Assets/Data/NoC.txt"]);
        Task<EngineObject[]?> untyped = m_Resource.LoadAssetsAsync(["Assets/Data/B.txt", "Assets/Data/NoD.txt"]);

        Run(all, failing, untyped);

        Assert.Equal(["gamma", "alpha", "alpha"], Value(all)!.Select(a => a.Text));
        Assert.Contains("Assets/Data/NoB.txt", Fault(failing).Message);
        Assert.Contains("Assets/Data/NoD.txt", Fault(untyped).Message);
    }

    [Fact]
    public void Several_loads_of_no_names_complete_at_once_without_a_request()
    {
        // A null list gives a null result and an empty list an empty array, so callers can tell
        // the two apart. No frame is run before the asserts.
        Task<TextAsset[]?> none = m_Resource.LoadAssetsAsync<TextAsset>(null);
        Task<TextAsset[]?> empty = m_Resource.LoadAssetsAsync<TextAsset>([]);
        Task<EngineObject[]?> untypedNone = m_Resource.LoadAssetsAsync(null);
        Task<EngineObject[]?> untypedEmpty = m_Resource.LoadAssetsAsync([]);

        Assert.True(none.IsCompletedSuccessfully && empty.IsCompletedSuccessfully && untypedNone.IsCompletedSuccessfully && untypedEmpty.IsCompletedSuccessfully);
        Assert.Null(Value(none));
        Assert.Empty(Value(empty)!);
        Assert.Null(Value(untypedNone));
        Assert.Empty(Value(untypedEmpty)!);
        // A request passed on to the manager would still be counted here, since no frame has run
        // to finish it.
        Assert.Equal(0, m_Resource.LoadingAssetCount);
    }

    /// <summary>
    /// The first row passes a null asset. The second gives a TextAsset to a load of EngineObject,
    /// which succeeds, so it has no message. The third gives the same TextAsset to a load of
    /// Texture, which must fail and name both types.
    /// </summary>
    [Theory]
    [InlineData("no asset", "Assets/X.txt not exist!")]
    [InlineData("derived type", null)]
    [InlineData("other type", "Assets/X.txt is type of Engine.Assets.TextAsset, is not type of Engine.Texture")]
    public void The_typed_success_callback_checks_what_it_was_given(string given, string? message)
    {
        var load = new TypedAssetLoad<Texture>();
        var derivedLoad = new TypedAssetLoad<EngineObject>();
        var text = new TextAsset("X", "x");

        if (given == "derived type")
        {
            // TextAsset derives from EngineObject, so the callback has to test whether the asset
            // fits the type, not whether the types are equal.
            derivedLoad.OnSuccess("Assets/X.txt", text, 0.1f, null);
            Assert.Same(text, Value(derivedLoad.Source.Task));
            return;
        }
        load.OnSuccess("Assets/X.txt", given == "no asset" ? null : text, 0.1f, null);
        Assert.Equal(message, Fault(load.Source.Task).Message);
    }

    /// <summary>
    /// The status changes from row to row while the message stays the same, so a callback that
    /// built its text from the status would fail.
    /// </summary>
    [Theory]
    [InlineData(LoadResourceStatus.NotExist)]
    [InlineData(LoadResourceStatus.TypeError)]
    [InlineData(LoadResourceStatus.DependencyError)]
    public void Failure_callbacks_pass_the_managers_message_on_whatever_the_status(LoadResourceStatus status)
    {
        var typed = new TypedAssetLoad<TextAsset>();
        var untyped = new TaskCompletionSource<EngineObject>();

        // The typed load carries its own completion source and needs no user data. The untyped
        // callback is static and finds its source in the user data, which is why that is passed
        // last.
        typed.OnFailure("Assets/X.txt", status, "Asset 'Assets/X.txt' is broken.", null);
        ResourceComponentExtension.LoadAssetFailureCallback("Assets/X.txt", status, "Asset 'Assets/X.txt' is broken.", untyped);

        Assert.Equal("Asset 'Assets/X.txt' is broken.", Fault(typed.Source.Task).Message);
        Assert.Equal("Asset 'Assets/X.txt' is broken.", Fault(untyped.Task).Message);
    }

    [Fact]
    public void The_untyped_success_callback_checks_its_user_data_and_what_it_was_given()
    {
        var empty = new TaskCompletionSource<EngineObject>();
        var wrong = new TaskCompletionSource<EngineObject>();
        var right = new TaskCompletionSource<EngineObject>();
        var asset = new TextAsset("X", "x");

        // The first two calls carry user data that is no completion source. There is no task to
        // inspect, so the check is simply that neither call throws.
        ResourceComponentExtension.LoadAssetSuccessComplete("Assets/X.txt", asset, 0f, "not a source");
        ResourceComponentExtension.LoadAssetFailureCallback("Assets/X.txt", LoadResourceStatus.NotExist, "ignored", new object());
        ResourceComponentExtension.LoadAssetSuccessComplete("Assets/X.txt", null, 0f, empty);
        // A string is not an engine object, so the source faults with the full names of the actual
        // and the expected type.
        ResourceComponentExtension.LoadAssetSuccessComplete("Assets/X.txt", "plain text", 0f, wrong);
        ResourceComponentExtension.LoadAssetSuccessComplete("Assets/X.txt", asset, 0f, right);

        Assert.Equal("Assets/X.txt not exist!", Fault(empty.Task).Message);
        Assert.Equal("Assets/X.txt is type of System.String, is not type of Engine.EngineObject", Fault(wrong.Task).Message);
        Assert.Same(asset, Value(right.Task));
        // The message above spells this type name out as text, so a renamed or moved type shows up
        // here as the cause.
        Assert.Equal("Engine.EngineObject", typeof(EngineObject).FullName);
    }

    /// <summary>
    /// IsCompleted is also true for faulted tasks, so failures do not surface here but in Value or
    /// Fault. The wait gives up after 200 frames.
    /// </summary>
    private void Run(params Task[] tasks) =>
        m_Host.RunUntil(() => tasks.All(t => t.IsCompleted), maxFrames: 200, because: "the loads end");

    private static FrameworkException Fault(Task task)
    {
        // Exception is null unless the task has faulted, so this check turns a null reference into
        // a readable failure.
        Assert.True(task.IsFaulted, "the task failed");
        return Assert.IsType<FrameworkException>(task.Exception!.InnerException);
    }

    private void Write(string assetName, string text)
    {
        string path = Path.Combine(m_Root.Path, assetName);
        // WriteAllText does not create missing directories, so the asset's folder has to be made
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static T Value<T>(Task<T> task)
    {
        // Without this check, Result on a pending task would block for good, as no more frames
        // would run.
        Assert.True(task.IsCompletedSuccessfully, "the task completed");
        return task.Result;
    }
}
