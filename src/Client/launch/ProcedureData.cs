using Framework;
using Framework.Fsm;
using Framework.Procedure;

namespace Client.Launch;

/// <summary>Reads the procedure data a launch procedure needs on entry; the chain writes it before every change of state.</summary>
internal static class ProcedureData
{
    /// <exception cref="FrameworkException">The data is absent: a procedure was entered out of the chain's order.</exception>
    public static T Read<T>(IFsm<IProcedureManager> procedureOwner, string name)
        where T : Variable =>
        procedureOwner.GetData<T>(name) ?? throw new FrameworkException($"Data '{name}' is not exist.");
}
