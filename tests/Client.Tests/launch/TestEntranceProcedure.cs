using Client.Shell;
using Framework.Fsm;
using Framework.Procedure;

namespace Client.Tests.Launch;

/// <summary>
/// An entrance for tests that start the chain in its middle: at its first update it loads the builtin texts, shows the loading form and runs
/// <see cref="Next"/>, which writes the procedure data a launch procedure expects and changes to it.
/// </summary>
public sealed class TestEntranceProcedure : ProcedureBase
{
    public static Action<IFsm<IProcedureManager>>? Next { get; set; }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        Action<IFsm<IProcedureManager>>? next = Next;
        if (next is not null)
        {
            Next = null;
            GF.BuiltinData.InitLocalization();
            GF.Loading.Show();
            next(procedureOwner);
        }
    }
}
