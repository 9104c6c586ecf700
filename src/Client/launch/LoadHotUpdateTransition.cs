using Framework;
using Framework.Fsm;
using Framework.Procedure;

namespace Client.Launch;

/// <summary>The change of state every route of the launch ends with: to the procedure that loads and enters the game logic.</summary>
internal static class LoadHotUpdateTransition
{
    private const string TypeName = "Client.Launch.ProcedureLoadHotUpdate";

    private static Type? s_Type;

    public static void Change(IFsm<IProcedureManager> procedureOwner)
    {
        s_Type ??= typeof(LoadHotUpdateTransition).Assembly.GetType(TypeName, throwOnError: false)
            ?? throw new FrameworkException($"Procedure '{TypeName}' can not be found.");
        procedureOwner.ChangeState(s_Type);
    }
}
