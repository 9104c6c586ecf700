/*
 * Checks the finite state machine module: creation, start, state changes, named data, failure and
 * destruction. The test states share a base class that writes each callback into the Calls list of
 * the machine's owner, so a test compares that list with the expected sequence. Frame drives the
 * machines through the framework update, while changes asked for directly on a machine need no
 * frame. Data tests use pooled wrappers, where a refused second release proves that the machine
 * has already released the object.
 */
using Framework;
using Framework.Fsm;
using Xunit;

namespace Framework.Tests.Fsm;

public sealed class FsmTests : IDisposable
{
    private readonly IFsmManager m_Fsms;
    private readonly Owner m_Owner = new();

    public FsmTests()
    {
        // Drops machines left by earlier tests, so names such as "run" are free again.
        FrameworkEntry.Shutdown();
        m_Fsms = FrameworkEntry.GetModule<IFsmManager>();
    }

    public void Dispose() => FrameworkEntry.Shutdown();

    public sealed class Owner
    {
        public List<string> Calls { get; } = [];
    }

    private abstract class Recording : FsmState<Owner>
    {
        /// <summary>
        /// Lets a test run code inside the update of a state. The bool it returns is ignored.
        /// </summary>
        public Func<IFsm<Owner>, float, bool>? OnUpdateChange { get; set; }

        /// <summary>
        /// Gives the concrete class, so one base class yields entries such as "enter StateB".
        /// </summary>
        private string Name => GetType().Name;

        protected override void OnInit(IFsm<Owner> fsm) => fsm.Owner.Calls.Add($"init {Name}");

        protected override void OnEnter(IFsm<Owner> fsm) => fsm.Owner.Calls.Add($"enter {Name}");

        protected override void OnUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
        {
            fsm.Owner.Calls.Add($"update {Name} {elapseSeconds} {realElapseSeconds}");
            OnUpdateChange?.Invoke(fsm, elapseSeconds);
        }

        protected override void OnLeave(IFsm<Owner> fsm, bool isShutdown) => fsm.Owner.Calls.Add($"leave {Name} {isShutdown}");

        protected override void OnDestroy(IFsm<Owner> fsm) => fsm.Owner.Calls.Add($"destroy {Name}");
    }

    private sealed class StateA : Recording
    {
        /// <summary>
        /// Makes the change from inside the state, as game code would, and lets a lambda in the
        /// test trigger it.
        /// </summary>
        public void GoTo<TState>(IFsm<Owner> fsm)
            where TState : FsmState<Owner> => ChangeState<TState>(fsm);
    }

    private sealed class StateB : Recording
    {
    }

    private sealed class StateC : Recording
    {
    }

    /// <summary>
    /// The two defaults differ, so swapped or mixed-up times would show in the recorded text and in
    /// CurrentStateTime.
    /// </summary>
    private static void Frame(float elapse = 0.5f, float real = 1f) => FrameworkEntry.Update(elapse, real);

    [Fact]
    public void A_change_inside_update_leaves_resets_time_and_enters_before_returning_and_the_next_state_updates_next_frame()
    {
        StateA a = new();
        StateB b = new();
        IFsm<Owner> fsm = m_Fsms.CreateFsm("run", m_Owner, a, b);
        Assert.Equal(["init StateA", "init StateB"], m_Owner.Calls);
        fsm.Start<StateA>();
        Frame();
        // One frame adds the 0.5 of scaled time and not the 1 of real time.
        Assert.Equal(0.5f, fsm.CurrentStateTime);

        m_Owner.Calls.Clear();
        float timeSeenByEnter = -1f;
        // Set only after the first frame, so that frame leaves the machine in StateA with 0.5 on
        // its clock.
        a.OnUpdateChange = (f, _) =>
        {
            a.GoTo<StateB>(f);
            // Recorded right after the change call. Its place behind "enter StateB" proves that
            // leave and enter ran inside the call and were not put off to a later frame.
            f.Owner.Calls.Add($"after change, current {f.CurrentState!.GetType().Name}");
            // Read once the change has returned. The start value of -1 can't be mistaken for a
            // reset to 0, so the later check also proves that this code ran.
            timeSeenByEnter = f.CurrentStateTime;
            return true;
        };
        Frame();
        Assert.Equal(["update StateA 0.5 1", "leave StateA False", "enter StateB", "after change, current StateB"], m_Owner.Calls);
        Assert.Equal(0f, timeSeenByEnter);

        m_Owner.Calls.Clear();
        Frame();
        // StateB was entered during the previous frame but gets its first update only now, which
        // is why its time is 0.5 and not 1.
        Assert.Equal(["update StateB 0.5 1"], m_Owner.Calls);
        Assert.Equal(0.5f, fsm.CurrentStateTime);
    }

    [Fact]
    public void A_change_to_the_current_type_leaves_and_enters_the_same_object()
    {
        StateA a = new();
        IFsm<Owner> fsm = m_Fsms.CreateFsm("self", m_Owner, a, new StateB());
        fsm.Start<StateA>();
        // Puts 0.5 on the clock, so the 0 checked below comes from the change and not from the
        // start.
        Frame();
        m_Owner.Calls.Clear();

        fsm.ChangeState(typeof(StateA));
        Assert.Equal(["leave StateA False", "enter StateA"], m_Owner.Calls);
        Assert.Same(a, fsm.CurrentState);
        Assert.Equal(0f, fsm.CurrentStateTime);
    }

    [Fact]
    public void Changing_to_a_state_that_is_not_there_raises_and_leaves_nothing()
    {
        IFsm<Owner> fsm = m_Fsms.CreateFsm("missing", m_Owner, new StateA());
        fsm.Start<StateA>();
        m_Owner.Calls.Clear();
        FrameworkException e = Assert.Throws<FrameworkException>(() => fsm.ChangeState<StateC>());
        Assert.Contains(typeof(StateC).FullName!, e.Message);
        // The target is looked up before the current state is left. A failed change therefore
        // records no leave, and the machine stays usable in StateA.
        Assert.Empty(m_Owner.Calls);
        Assert.IsType<StateA>(fsm.CurrentState);
    }

    [Fact]
    public void An_added_state_is_initialised_at_once_and_can_be_entered()
    {
        IFsm<Owner> fsm = m_Fsms.CreateFsm("add", m_Owner, new StateA());
        fsm.Start<StateA>();
        m_Owner.Calls.Clear();
        fsm.AddState(new StateC());
        Assert.Equal(["init StateC"], m_Owner.Calls);
        fsm.ChangeState<StateC>();
        Assert.IsType<StateC>(fsm.CurrentState);
        // Refused by type: this is a new object, but the machine already holds a StateC.
        Assert.Throws<FrameworkException>(() => fsm.AddState(new StateC()));
    }

    [Fact]
    public void Shutdown_leaves_with_the_flag_destroys_every_state_and_releases_the_data()
    {
        IFsm<Owner> fsm = m_Fsms.CreateFsm("end", m_Owner, new StateA(), new StateB());
        fsm.Start<StateB>();
        // Assigning the number wraps it in a pooled object, which SetData then hands over to the
        // machine.
        VarInt32 data = 9;
        fsm.SetData("n", data);
        m_Owner.Calls.Clear();

        Assert.True(m_Fsms.DestroyFsm(fsm));
        // Only the current state is left, but all are destroyed, including StateA, which was never
        // entered.
        Assert.Equal(["leave StateB True", "destroy StateA", "destroy StateB"], m_Owner.Calls);
        Assert.True(fsm.IsDestroyed);
        // Releasing the wrapper clears it, so the 9 has gone back to 0.
        Assert.Equal(0, data.Value);
        Assert.False(m_Fsms.HasFsm<Owner>("end"));
    }

    [Fact]
    public void A_failing_machine_is_logged_and_other_machines_still_update()
    {
        using LogCapture log = new();
        // The throw comes out of OnUpdate, so it hits the machine in the middle of a frame.
        StateA failing = new() { OnUpdateChange = (_, _) => throw new InvalidOperationException("state failure") };
        m_Fsms.CreateFsm("bad", m_Owner, failing).Start<StateA>();
        Owner other = new();
        m_Fsms.CreateFsm("good", other, new StateB()).Start<StateB>();
        Frame();
        Frame();
        // One update per frame over two frames: the failure of the first machine costs the second
        // one nothing.
        Assert.Equal(2, other.Calls.Count(c => c.StartsWith("update StateB", StringComparison.Ordinal)));
        Assert.True(log.Has(FrameworkLogLevel.Error, "state failure"));
    }

    [Fact]
    public void Setting_a_name_releases_the_old_wrapper_and_removing_releases_it()
    {
        IFsm<Owner> fsm = m_Fsms.CreateFsm("data", m_Owner, new StateA());
        VarBoolean first = true;
        fsm.SetData("CheckRemote", first);
        Assert.True(fsm.GetData<VarBoolean>("CheckRemote")!);

        VarBoolean second = false;
        fsm.SetData("CheckRemote", second);
        // Replacing the value has already released the first wrapper, so the caller must not
        // release it again.
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(first));
        Assert.Same(second, fsm.GetData("CheckRemote"));

        // Setting the wrapper that is already stored must not release it, or the machine would
        // keep an object that the pool could hand to someone else.
        fsm.SetData("CheckRemote", second);
        Assert.Same(second, fsm.GetData<VarBoolean>("CheckRemote"));

        Assert.True(fsm.RemoveData("CheckRemote"));
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(second));
        Assert.False(fsm.HasData("CheckRemote"));
        // A missing name gives null here and false from RemoveData, not an exception.
        Assert.Null(fsm.GetData<VarBoolean>("CheckRemote"));
        Assert.False(fsm.RemoveData("CheckRemote"));
    }

    [Fact]
    public void Named_data_is_exact_and_typed()
    {
        IFsm<Owner> fsm = m_Fsms.CreateFsm("typed", m_Owner, new StateA());
        // 5 shifted left by 33 is 42,949,672,960, too large for 32 bits, so a value cut to an int
        // would be noticed.
        fsm.SetData("UpdateResourceTotalCompressedLength", (VarInt64)(5L << 33));
        Assert.Equal(5L << 33, (long)fsm.GetData<VarInt64>("UpdateResourceTotalCompressedLength")!);
        // Names are case-sensitive, so the lower-case spelling finds nothing.
        Assert.Null(fsm.GetData("updateresourcetotalcompressedlength"));
        // A name that exists with another type raises an error, unlike a missing name, which gives
        // null.
        FrameworkException e = Assert.Throws<FrameworkException>(() => fsm.GetData<VarInt32>("UpdateResourceTotalCompressedLength"));
        Assert.Contains("UpdateResourceTotalCompressedLength", e.Message);
        Assert.Throws<FrameworkException>(() => fsm.SetData("", (VarInt32)1));
        Assert.Throws<FrameworkException>(() => fsm.SetData("x", (Variable)null!));
    }

    [Fact]
    public void Machines_are_found_by_owner_type_and_name_and_names_are_unique()
    {
        IFsm<Owner> fsm = m_Fsms.CreateFsm("one", m_Owner, new StateA());
        Assert.Same(fsm, m_Fsms.GetFsm<Owner>("one"));
        Assert.Null(m_Fsms.GetFsm<Owner>("two"));
        Assert.Throws<FrameworkException>(() => m_Fsms.CreateFsm("one", m_Owner, new StateB()));
        // States are told apart by type, so two objects of the same class can't share a machine.
        Assert.Throws<FrameworkException>(() => m_Fsms.CreateFsm("dup", m_Owner, new StateA(), new StateA()));
        // A machine needs at least one state.
        Assert.Throws<FrameworkException>(() => m_Fsms.CreateFsm<Owner>("none", m_Owner));
        // Starting in a state the machine doesn't hold fails but doesn't count as a start, so the
        // valid one below still works.
        Assert.Throws<FrameworkException>(() => fsm.Start<StateC>());
        fsm.Start<StateA>();
        // A running machine can't be started again, not even in its current state.
        Assert.Throws<FrameworkException>(() => fsm.Start<StateA>());
    }
}
