/*
 * Pins down TaskResult, a pooled holder that pairs a caller's user data with the completion source
 * of a task. The Set methods throw when the task is already complete, while the Try methods return
 * false. Once a holder has been cleared or released to the ReferencePool it has no source:
 * completing it does nothing, and reading its Task throws. Everything here happens within the
 * calls, so no host or frames are needed.
 */
using Client.Extensions;
using Framework;
using Xunit;

namespace Client.Tests.Extensions;

public sealed class TaskResultTests
{
    [Fact]
    public void A_new_holder_keeps_the_user_data_and_completes_once()
    {
        // Leaving out the source makes the holder create its own, and null is valid user data.
        TaskResult<string> holder = TaskResult<string>.Create(null);
        Assert.Null(holder.UserData);
        Assert.False(holder.Task.IsCompleted);

        holder.SetResult("first");

        Assert.Equal("first", Value(holder.Task));
        // A second completion is an error for SetResult and SetException, while TrySetResult
        // reports it as false; the first result stands in either case.
        Assert.Throws<InvalidOperationException>(() => holder.SetResult("second"));
        Assert.Throws<InvalidOperationException>(() => holder.SetException(new FrameworkException("late")));
        Assert.False(holder.TrySetResult("third"));
        Assert.Equal("first", Value(holder.Task));
    }

    [Fact]
    public void A_fault_carries_the_error_and_the_caller_keeps_its_user_data()
    {
        var userData = new object();
        TaskResult<string> holder = TaskResult<string>.Create(userData);
        var error = new FrameworkException("Open form failed.");

        holder.SetException(error);

        Assert.Same(userData, holder.UserData);
        Assert.Same(error, holder.Task.Exception!.InnerException);
    }

    [Fact]
    public void A_holder_given_back_to_the_pool_no_longer_touches_the_task_its_caller_holds_and_is_reused_fresh()
    {
        TaskResult<string> holder = TaskResult<string>.Create("caller");
        // The task has to be taken before the release, because the holder refuses to give it out
        // afterwards.
        Task<string> task = holder.Task;

        ReferencePool.Release(holder);

        Assert.Null(holder.UserData);
        Assert.False(holder.TrySetResult("late"));
        // On a released holder this is silently ignored, unlike on a completed one, where it
        // throws. A late completion thus cannot reach the task the caller still holds.
        holder.SetResult("late");
        holder.SetException(new FrameworkException("late"));
        Assert.False(task.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => { _ = holder.Task; });

        TaskResult<string> again = TaskResult<string>.Create("next");
        // The pool hands out the same object again, so the new task is what keeps the two callers
        // apart: completing the second leaves the first one's task alone.
        Assert.Same(holder, again);
        Assert.Equal("next", again.UserData);
        Assert.NotSame(task, again.Task);
        Assert.False(again.Task.IsCompleted);
    }

    [Fact]
    public void Holders_that_share_a_source_complete_the_same_task_and_the_first_completion_wins()
    {
        var source = new TaskCompletionSource<string>();
        TaskResult<string> one = TaskResult<string>.Create("a", source);
        TaskResult<string> two = TaskResult<string>.Create("b", source);

        Assert.True(one.TrySetResult("one"));
        Assert.False(two.TrySetResult("two"));
        // This holder has never completed anything itself. It throws because the source it shares
        // with the first holder is already complete.
        Assert.Throws<InvalidOperationException>(() => two.SetResult("two"));
        Assert.Same(one.Task, two.Task);
        Assert.Equal("one", Value(two.Task));
    }

    [Fact]
    public void A_holder_created_without_a_source_does_nothing_and_says_it_has_no_task()
    {
        // An explicit null differs from leaving the argument out: no source is created, so the
        // holder behaves like a cleared one from the start.
        TaskResult<string> holder = TaskResult<string>.Create("x", null);

        holder.SetResult("r");
        holder.SetException(new FrameworkException("e"));

        Assert.False(holder.TrySetResult("r"));
        Assert.Equal("TaskResult has no completion source: it was cleared or created without one.", Assert.Throws<InvalidOperationException>(() => { _ = holder.Task; }).Message);
    }

    [Fact]
    public void Trying_a_fault_faults_a_pending_task_once_and_leaves_a_complete_or_cleared_one_alone()
    {
        TaskResult<string> holder = TaskResult<string>.Create(null);
        var error = new FrameworkException("read failed");

        Assert.True(holder.TrySetException(error));
        Assert.False(holder.TrySetException(new FrameworkException("again")));
        Assert.Same(error, holder.Task.Exception!.InnerException);

        TaskResult<string> done = TaskResult<string>.Create(null);
        done.SetResult("kept");
        Assert.False(done.TrySetException(error));
        Assert.Equal("kept", Value(done.Task));

        // Before this call TrySetException returned false because the task was complete;
        // afterwards it does so because there is no source left.
        done.Clear();
        Assert.False(done.TrySetException(error));
    }

    private static T Value<T>(Task<T> task)
    {
        // Guards Result, which would block on a pending task and wrap the error of a faulted one.
        Assert.True(task.IsCompletedSuccessfully, "the task completed");
        return task.Result;
    }
}
