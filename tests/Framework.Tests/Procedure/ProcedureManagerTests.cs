/*
 * Exercises the procedure manager directly, without a scene or host, by driving the framework's
 * update by hand. Each test initialises the manager with small nested procedures, starts one and
 * compares the order of their callbacks in a shared static list. The manager is fetched from the
 * static framework entry, so the constructor shuts down what came before and Dispose shuts down
 * what the test used. Two silent procedures serve the allocation test, where recording would
 * disturb the measurement.
 */
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Xunit;

namespace Framework.Tests.Procedure;

public sealed class ProcedureManagerTests : IDisposable
{
    /// <summary>
    /// Shared by the nested procedures, which hold no reference to the test instance. The
    /// constructor clears it, and xUnit runs the tests of one class one after another, so entries
    /// do not mix.
    /// </summary>
    private static readonly List<string> s_Calls = [];
    private readonly IProcedureManager m_Procedures;

    public ProcedureManagerTests()
    {
        FrameworkEntry.Shutdown();
        s_Calls.Clear();
        m_Procedures = FrameworkEntry.GetModule<IProcedureManager>();
    }

    public void Dispose() => FrameworkEntry.Shutdown();

    private sealed class ProcedureFirst : ProcedureBase
    {
        /// <summary>
        /// Set by the test between frames; the next update then performs the change from inside the
        /// procedure.
        /// </summary>
        public bool MoveOn { get; set; }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            s_Calls.Add("enter first");
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            s_Calls.Add("update first");
            if (MoveOn)
            {
                // The data must be written before the change, because ChangeState enters the
                // second procedure within the call and its OnEnter reads the value.
                procedureOwner.SetData("CheckRemote", (VarBoolean)true);
                ChangeState<ProcedureSecond>(procedureOwner);
            }
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            // The flag tells an ordinary change (False) from a framework shutdown (True).
            s_Calls.Add($"leave first {isShutdown}");
            base.OnLeave(procedureOwner, isShutdown);
        }
    }

    private sealed class ProcedureSecond : ProcedureBase
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            // A missing value would add nothing after the space, so "enter second True" proves
            // that the data arrived.
            s_Calls.Add("enter second " + procedureOwner.GetData<VarBoolean>("CheckRemote")?.Value);
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            s_Calls.Add($"leave second {isShutdown}");
            base.OnLeave(procedureOwner, isShutdown);
        }
    }

    private sealed class GameProcedure : ProcedureBase
    {
        protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnInit(procedureOwner);
            s_Calls.Add("init game");
        }

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            s_Calls.Add("enter game");
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            s_Calls.Add("update game");
        }
    }

    /// <summary>
    /// Records nothing, since building strings and growing a list would allocate and spoil the
    /// allocation test.
    /// </summary>
    private sealed class QuietFirst : ProcedureBase
    {
    }

    private sealed class QuietSecond : ProcedureBase
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            // HasData is true here because the cycle sets VersionListLength before the change, so
            // each entry both reads and writes named data.
            procedureOwner.SetData("CheckRemote", (VarBoolean)procedureOwner.HasData("VersionListLength"));
        }
    }

    private sealed class NeverAvailable : ProcedureBase
    {
    }

    /// <summary>
    /// Called without arguments it passes an empty array, which one test uses to provoke an error.
    /// </summary>
    private void Initialize(params ProcedureBase[] procedures) =>
        m_Procedures.Initialize(FrameworkEntry.GetModule<IFsmManager>(), procedures);

    /// <summary>
    /// A quarter second is exact in binary floating point, so the tests can compare elapsed times
    /// for equality.
    /// </summary>
    private static void Frame() => FrameworkEntry.Update(0.25f, 0.25f);

    [Fact]
    public void A_procedure_moves_on_inside_its_update_and_hands_data_over()
    {
        ProcedureFirst first = new();
        Initialize(first, new ProcedureSecond());
        m_Procedures.StartProcedure<ProcedureFirst>();
        Assert.Same(first, m_Procedures.CurrentProcedure);

        Frame();
        first.MoveOn = true;
        // This frame updates the first procedure and changes to the second, which is not updated
        // until the next frame. Its time is therefore still 0 afterwards and becomes 0.25 after
        // one more frame.
        Frame();
        Assert.Equal(["enter first", "update first", "update first", "leave first False", "enter second True"], s_Calls);
        Assert.IsType<ProcedureSecond>(m_Procedures.CurrentProcedure);
        Assert.Equal(0f, m_Procedures.CurrentProcedureTime);
        Frame();
        Assert.Equal(0.25f, m_Procedures.CurrentProcedureTime);
    }

    [Fact]
    public void Changing_to_a_procedure_that_is_not_available_raises_naming_it()
    {
        Initialize(new ProcedureFirst());
        m_Procedures.StartProcedure(typeof(ProcedureFirst));
        FrameworkException e = Assert.Throws<FrameworkException>(() => m_Procedures.ChangeProcedure<NeverAvailable>());
        Assert.Contains(typeof(NeverAvailable).FullName!, e.Message);
        // A type that is no procedure at all is refused with the same exception.
        Assert.Throws<FrameworkException>(() => m_Procedures.ChangeProcedure(typeof(string)));
        // Failed changes must leave the running procedure in place.
        Assert.IsType<ProcedureFirst>(m_Procedures.CurrentProcedure);
    }

    [Fact]
    public void Game_logic_adds_a_procedure_at_run_time_and_takes_the_machine_over_from_outside()
    {
        Initialize(new ProcedureFirst());
        m_Procedures.StartProcedure<ProcedureFirst>();
        Frame();
        // Drops the entries of the entrance and its update, so that only the effects of the
        // takeover are compared.
        s_Calls.Clear();

        GameProcedure game = new();
        m_Procedures.AddProcedure(game);
        Assert.Equal(["init game"], s_Calls);
        Assert.True(m_Procedures.HasProcedure<GameProcedure>());
        Assert.Same(game, m_Procedures.GetProcedure(typeof(GameProcedure)));

        m_Procedures.ChangeProcedure<GameProcedure>();
        // Leaving the old procedure and entering the new one both complete within the call, in
        // that order.
        Assert.Equal(["init game", "leave first False", "enter game"], s_Calls);
        Frame();
        Assert.Equal("update game", s_Calls[^1]);
        // Procedures are identified by their type, so a second instance of the same type is
        // refused.
        Assert.Throws<FrameworkException>(() => m_Procedures.AddProcedure(new GameProcedure()));
    }

    [Fact]
    public void Shutdown_leaves_the_current_procedure_with_the_flag_set()
    {
        Initialize(new ProcedureFirst(), new ProcedureSecond());
        m_Procedures.StartProcedure<ProcedureSecond>();
        s_Calls.Clear();
        // Dispose calls this again after the test, so a repeated shutdown has to be harmless.
        FrameworkEntry.Shutdown();
        Assert.Equal(["leave second True"], s_Calls);
    }

    [Fact]
    public void Use_before_initialisation_or_a_second_initialisation_raises()
    {
        Assert.Throws<FrameworkException>(() => m_Procedures.CurrentProcedure);
        Assert.Throws<FrameworkException>(() => m_Procedures.StartProcedure<ProcedureFirst>());
        // An empty set of procedures is refused, and the failed attempt must not count as
        // initialisation, since the next call has to succeed.
        Assert.Throws<FrameworkException>(() => Initialize());
        Initialize(new ProcedureFirst());
        // Once initialised but not started, the property gives null where it threw before.
        Assert.Null(m_Procedures.CurrentProcedure);
        Assert.Throws<FrameworkException>(() => Initialize(new ProcedureSecond()));
    }

    [Fact]
    public void A_warm_procedure_change_with_named_data_writes_allocates_nothing()
    {
        Initialize(new QuietFirst(), new QuietSecond());
        m_Procedures.StartProcedure<QuietFirst>();
        IFsm<IProcedureManager> fsm = m_Procedures.ProcedureFsm!;
        // The first rounds may allocate while storage is created and filled, so they run before
        // the measurement.
        for (int i = 0; i < 3; i++)
        {
            Cycle(fsm, i);
        }
        // The counter covers the current thread only, so work on other threads does not affect the
        // comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Cycle(fsm, i);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // Being static, it cannot capture locals, which keeps closures out of the measured loop.
        static void Cycle(IFsm<IProcedureManager> fsm, int i)
        {
            fsm.SetData("VersionListLength", (VarInt32)i);
            fsm.SetData("UpdateResourceTotalCompressedLength", (VarInt64)i);
            fsm.ChangeState<QuietSecond>();
            // Removing the entry makes the next round add it afresh instead of overwriting it, so
            // adding and removing are measured too.
            fsm.RemoveData("VersionListLength");
            fsm.ChangeState<QuietFirst>();
        }
    }
}
