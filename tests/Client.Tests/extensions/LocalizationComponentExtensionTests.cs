/*
 * Checks when a task from ReadDataAsync ends and what it tells its caller. A read stays pending
 * until the event for its asset arrives, and calls for the same asset share one task until then. A
 * failure reported by event is logged as a warning and still completes the task, whereas an error
 * raised during the call itself faults it. Each test gets its own GameScene, while the resource
 * packages are shared by the class.
 */
using Client.Extensions;
using Engine;
using Xunit;

namespace Client.Tests.Extensions;

/// <summary>Awaitable dictionary reads through the real localization, resource and event modules and the JSON parser, with a dictionary from group "Base".</summary>
public sealed class LocalizationComponentExtensionTests : IClassFixture<GameResources>, IDisposable
{
    private const string Missing = "Assets/Game/Dictionaries/Missing.json";

    private readonly GameScene m_Scene;

    public LocalizationComponentExtensionTests(GameResources resources)
    {
        m_Scene = new GameScene(resources);
    }

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void A_json_dictionary_from_the_resources_is_read_and_its_text_found()
    {
        Task read = m_Scene.Localization.ReadDataAsync(GameResources.Dictionary);
        // No frame has run since the call, so the task must still be pending; otherwise the wait
        // below would prove nothing.
        Assert.False(read.IsCompleted);

        m_Scene.Await(read, "the dictionary read");

        Assert.True(read.IsCompletedSuccessfully);
        Assert.Equal(GameResources.Greeting, m_Scene.Localization.GetString("Game.Greeting"));
    }

    [Fact]
    public void Reads_of_one_asset_join_until_its_event_and_a_later_read_starts_anew()
    {
        Task first = m_Scene.Localization.ReadDataAsync(GameResources.Dictionary);
        Task second = m_Scene.Localization.ReadDataAsync(GameResources.Dictionary);
        Assert.Same(first, second);
        m_Scene.Await(first, "the dictionary read");

        Task third = m_Scene.Localization.ReadDataAsync(GameResources.Dictionary);

        // The event has taken the finished read off the pending list; were it still there, this
        // call would get the completed task back and read nothing.
        Assert.NotSame(first, third);
        m_Scene.Await(third, "the dictionary read again");
        Assert.True(third.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failed_read_completes_without_an_exception_and_warns_with_the_asset_and_the_error()
    {
        Task read = m_Scene.Localization.ReadDataAsync(Missing);

        m_Scene.Await(read, "the failed read reported");

        // Success here means only that the read has ended. A caller learns of the failure from the
        // log, not from the task.
        Assert.True(read.IsCompletedSuccessfully);
        string warning = Assert.Single(m_Scene.Logs.EngineEntries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Dictionary '{Missing}' could not be read: ", StringComparison.Ordinal)).Message;
        Assert.Contains("not found", warning);
    }

    [Fact]
    public void A_read_that_raises_at_once_faults_its_task_logs_the_error_and_leaves_nothing_pending()
    {
        // The empty name is refused within the call, so the task has faulted before any frame runs
        // and no wait is needed.
        Task read = m_Scene.Localization.ReadDataAsync(string.Empty);

        Assert.Equal("Dictionary asset name is invalid.", GameScene.Fault(read).Message);
        Assert.Contains(m_Scene.Logs.EngineEntries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Framework.FrameworkException: Dictionary asset name is invalid.", StringComparison.Ordinal));
        Task again = m_Scene.Localization.ReadDataAsync(string.Empty);
        // A faulted read left pending would be handed out again to the next call for the same
        // name.
        Assert.NotSame(read, again);
    }

    [Fact]
    public void A_read_pending_when_the_handlers_are_unsubscribed_completes_and_a_later_read_starts_anew()
    {
        Task pending = m_Scene.Localization.ReadDataAsync(GameResources.Dictionary);

        // With the handlers gone no event could end this read, so unsubscribing has to complete
        // it; the asserts follow without a frame in between.
        LocalizationComponentExtension.UnsubscribeEvents();

        Assert.True(pending.IsCompletedSuccessfully);
        Assert.Contains(m_Scene.Logs.EngineEntries, e => e.Level == LogLevel.Warning && e.Message.Contains(GameResources.Dictionary, StringComparison.Ordinal));
        Task later = m_Scene.Localization.ReadDataAsync(GameResources.Dictionary);
        Assert.NotSame(pending, later);
        // This wait ends only if the later call subscribed the handlers again.
        m_Scene.Await(later, "the later read");
        Assert.True(later.IsCompletedSuccessfully);
    }
}
