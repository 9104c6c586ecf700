/*
 * Times a round trip between two procedures that share named data through their state machine.
 * Setup starts the machine in CheckProcedure; each invocation writes two values, changes to
 * UpdateProcedure, whose OnEnter consumes one and writes a flag, then changes back and runs one
 * framework update.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Fsm;
using Framework.Procedure;

namespace Bench;

/// <summary>Procedure changes with named-data writes and removals, as the launch chain makes them, once warm.</summary>
[MemoryDiagnoser]
public class ProcedureBenchmarks
{
    private IProcedureManager m_Procedures = null!;
    private IFsm<IProcedureManager> m_Fsm = null!;

    public sealed class CheckProcedure : ProcedureBase
    {
    }

    public sealed class UpdateProcedure : ProcedureBase
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            // The value is read before its entry is removed; with the benchmark's 1024 the flag
            // written is true.
            int length = procedureOwner.GetData<VarInt32>("VersionListLength")!;
            procedureOwner.RemoveData("VersionListLength");
            procedureOwner.SetData("CheckRemote", (VarBoolean)(length >= 0));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkEntry.Shutdown();
        m_Procedures = FrameworkEntry.GetModule<IProcedureManager>();
        m_Procedures.Initialize(FrameworkEntry.GetModule<IFsmManager>(), new CheckProcedure(), new UpdateProcedure());
        m_Procedures.StartProcedure<CheckProcedure>();
        m_Fsm = m_Procedures.ProcedureFsm!;
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkEntry.Shutdown();

    [Benchmark]
    public float ChangeWithNamedData()
    {
        // This must come before the change of state, because UpdateProcedure reads the entry on
        // entering and removes it.
        m_Fsm.SetData("VersionListLength", (VarInt32)1024);
        m_Fsm.SetData("UpdateResourceTotalCompressedLength", (VarInt64)4096L);
        m_Fsm.ChangeState<UpdateProcedure>();
        // Going back leaves the machine where the next invocation expects it.
        m_Procedures.ChangeProcedure<CheckProcedure>();
        FrameworkEntry.Update(1f / 60, 1f / 60);
        return m_Procedures.CurrentProcedureTime;
    }
}
