using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class ModuleTaskQueueTests
{
    private readonly ModuleTaskQueue<Job> m_Queue = new();

    private Job Add(string name, int priority)
    {
        Job job = m_Queue.Create(priority);
        job.Name = name;
        m_Queue.Enqueue(job);
        return job;
    }

    private string WaitingNames() => string.Join(" ", Enumerable.Range(0, m_Queue.Waiting.Count).Select(i => m_Queue.Waiting[i].Name));

    [Fact]
    public void Serial_ids_grow_and_the_waiting_queue_runs_highest_priority_first_then_in_adding_order()
    {
        Job a = Add("a", 0);
        Job b = Add("b", 5);
        Job c = Add("c", 0);
        Job d = Add("d", 5);
        Job e = Add("e", -1);

        Assert.True(a.SerialId > 0);
        Assert.True(b.SerialId > a.SerialId && c.SerialId > b.SerialId && d.SerialId > c.SerialId && e.SerialId > d.SerialId);
        Assert.Equal("b d a c e", WaitingNames());
    }

    [Fact]
    public void A_started_task_works_until_its_completion_is_taken_on_the_loop()
    {
        Add("a", 0);
        Job job = m_Queue.StartWork(0);
        Assert.Same(job, Assert.Single(m_Queue.Working));
        Assert.Equal(1, m_Queue.RunningCount);

        Thread worker = new(() => m_Queue.PostCompletion(job));
        worker.Start();
        worker.Join();

        Assert.Equal(0, m_Queue.RunningCount);
        Assert.Equal(1, m_Queue.CompletedCount);
        Assert.Single(m_Queue.Working);
        Assert.True(m_Queue.TryTakeCompletion(out Job? taken));
        Assert.Same(job, taken);
        Assert.Empty(m_Queue.Working);
        Assert.False(m_Queue.TryTakeCompletion(out _));
    }

    [Fact]
    public void Removing_a_waiting_task_recycles_it_and_removing_a_working_one_marks_it_and_asks_it_to_stop()
    {
        Job waiting = Add("waiting", 0);
        int waitingId = waiting.SerialId;
        Job working = m_Queue.StartWork(0) == waiting ? waiting : throw new InvalidOperationException();
        Job other = Add("other", 0);
        int otherId = other.SerialId;

        Assert.True(m_Queue.Remove(otherId));
        Assert.Empty(m_Queue.Waiting);
        Assert.Equal(0, other.SerialId);
        Assert.Null(other.Name);

        Assert.True(m_Queue.Remove(waitingId));
        Assert.True(working.Removed);
        Assert.Equal(1, working.Stops);
        Assert.False(m_Queue.Remove(waitingId));
        Assert.Null(m_Queue.Find(waitingId, out _));
        Assert.False(m_Queue.Remove(12345678));

        // A recycled task comes back reset, with a new id.
        Job reused = m_Queue.Create(3);
        Assert.Same(other, reused);
        Assert.True(reused.SerialId > waitingId);
        Assert.Equal(3, reused.Priority);
        Assert.False(reused.Removed);
    }

    [Fact]
    public void Remove_all_counts_waiting_and_working_tasks_not_yet_removed()
    {
        Add("a", 0);
        Add("b", 0);
        Add("c", 0);
        Job first = m_Queue.StartWork(0);
        Job second = m_Queue.StartWork(0);
        m_Queue.Remove(second.SerialId);

        Assert.Equal(2, m_Queue.RemoveAll());
        Assert.Empty(m_Queue.Waiting);
        Assert.True(first.Removed);
        Assert.Equal(1, first.Stops);
        Assert.Equal(1, second.Stops);
        Assert.Equal(2, m_Queue.Working.Count);
    }

    [Fact]
    public void Find_tells_waiting_from_working()
    {
        Job a = Add("a", 0);
        Job b = Add("b", 0);
        m_Queue.StartWork(0);

        Assert.Same(a, m_Queue.Find(a.SerialId, out bool aWorking));
        Assert.True(aWorking);
        Assert.Same(b, m_Queue.Find(b.SerialId, out bool bWorking));
        Assert.False(bWorking);
    }

    private sealed class Job : ModuleTask
    {
        public string? Name;
        public int Stops;

        protected internal override void Stop() => Stops++;

        protected internal override void Clear()
        {
            Name = null;
            Stops = 0;
        }
    }
}
