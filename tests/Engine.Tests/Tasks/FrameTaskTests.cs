/*
 * Checks that async code awaiting FrameTask resumes on the loop thread, follows scaled game time
 * and reports failures nobody awaits. Tasks start outside a frame and move on only as the host
 * runs frames, so tests start the work first and then run frames until it ends. Work on the thread
 * pool is announced with MainLoop.BeginWork and must be matched by EndWork.
 */
using Engine.Tasks;
using Xunit;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly CapturingSink m_Log = new();

    public FrameTaskTests() => EngineLog.SetSinks(m_Log);

    public void Dispose()
    {
        m_Host.Dispose();
        // The handler is static and captures a finished test's list, so it must not stay set.
        FrameTask.UnobservedFailure = null!;
        EngineLog.SetSinks(ConsoleLogSink.Instance);
    }

    [Fact]
    public void Continuations_run_on_the_loop_thread_inside_a_frame()
    {
        int loop = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Frame)>();
        async Task Work()
        {
            await FrameTask.NextFrame();
            seen.Add((Environment.CurrentManagedThreadId, Time.FrameNumber));
            // Announced, so the host waits for the thread pool instead of spinning frames.
            MainLoop.BeginWork();
            try
            {
                await Task.Run(() => Environment.CurrentManagedThreadId);
            }
            finally
            {
                // In a finally block, so a failing task can't leave the work announced forever.
                MainLoop.EndWork();
            }
            seen.Add((Environment.CurrentManagedThreadId, Time.FrameNumber));
            await FrameTask.NextFrame();
            seen.Add((Environment.CurrentManagedThreadId, Time.FrameNumber));
        }

        Task work = Work();
        // Work runs synchronously up to its first await, so nothing is recorded before a frame
        // runs.
        Assert.Empty(seen);
        m_Host.RunUntil(() => work.IsCompleted, maxFrames: 600, because: "work finished");
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(loop, s.Thread));
        Assert.Equal(1, seen[0].Frame);
        // The frame in which the pool result arrives is not fixed, so only the order of the last
        // two is checked.
        Assert.True(seen[2].Frame > seen[1].Frame);
    }

    [Fact]
    public void A_delay_counts_scaled_game_time()
    {
        Time.Scale = 0.5f;
        bool done = false;
        async Task Wait()
        {
            await FrameTask.Delay(0.25f);
            done = true;
        }

        Wait().Forget();
        // At half speed, 0.25 s of game time takes 30 frames of 1/60 s; the first frame adds no time.
        m_Host.RunFrames(30);
        Assert.False(done);
        m_Host.RunFrame();
        Assert.True(done);
        // The clock itself is scaled: 30 steps of 1/60 s at half speed make 0.25 s, not 0.5 s.
        Assert.InRange(Time.TimeSinceStart, 0.25, 0.26);
    }

    [Fact]
    public async Task Waiting_for_all_ends_with_the_first_failure_in_array_order()
    {
        static async Task Fail(float after, string message)
        {
            await FrameTask.Delay(after);
            throw new InvalidOperationException(message);
        }

        // The task named early fails first in time, but late stands first in the array and its
        // failure is the one expected. WhenAll must therefore wait for all tasks before it picks
        // an error.
        Task late = Fail(0.2f, "late");
        Task early = Fail(0.05f, "early");
        Task all = FrameTask.WhenAll(late, early, FrameTask.Delay(0.1f));
        m_Host.RunUntil(() => all.IsCompleted, maxFrames: 60, because: "all ended");
        Assert.Equal("late", Assert.IsType<InvalidOperationException>(all.Exception!.InnerException).Message);

        // Mixes a finished task with one that needs a frame; results keep the argument order.
        Task<int[]> values = FrameTask.WhenAll(Task.FromResult(1), Value(2));
        m_Host.RunUntil(() => values.IsCompleted, maxFrames: 10, because: "values ready");
        int[] results = await values;
        Assert.Equal([1, 2], results);

        static async Task<int> Value(int v)
        {
            await FrameTask.NextFrame();
            return v;
        }
    }

    [Fact]
    public void A_forgotten_task_that_fails_is_logged_with_its_stack_and_a_handler_can_take_it()
    {
        static async Task Boom()
        {
            await FrameTask.NextFrame();
            throw new InvalidDataException("boom");
        }

        Boom().Forget();
        // The first of these frames resumes Boom, which then throws; with no handler set, the
        // failure goes to the log.
        m_Host.RunFrames(2);
        string line = Assert.Single(m_Log.Lines);
        Assert.StartsWith("Error: A fire-and-forget task failed: System.IO.InvalidDataException: boom", line);
        Assert.Contains(nameof(A_forgotten_task_that_fails_is_logged_with_its_stack_and_a_handler_can_take_it), line);

        var caught = new List<Exception>();
        int loop = Environment.CurrentManagedThreadId;
        FrameTask.UnobservedFailure = e =>
        {
            Assert.Equal(loop, Environment.CurrentManagedThreadId);
            caught.Add(e);
            if (e is TimeoutException)
            {
                // The pool task's failure is the end of the work announced below, so the handler
                // closes it here.
                MainLoop.EndWork();
            }
        };
        Boom().Forget();
        // A canceled task is not a failure and must not reach the handler, or it would take one of
        // the two expected places.
        Task.FromCanceled(new CancellationToken(true)).Forget();
        MainLoop.BeginWork();
        // Fails on a pool thread, yet the handler must run on the loop thread, as its first assert
        // demands.
        Task.Run(() => throw new TimeoutException("off the loop")).Forget();
        m_Host.RunUntil(() => caught.Count == 2, maxFrames: 600, because: "both failures reported");
        Assert.Contains(caught, e => e is InvalidDataException);
        Assert.Contains(caught, e => e is TimeoutException);
        // Still the one line from before: a failure taken by the handler is not logged as well.
        Assert.Single(m_Log.Lines);
    }
}
