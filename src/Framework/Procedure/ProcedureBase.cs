using Framework.Fsm;

namespace Framework.Procedure;

/// <summary>
/// A procedure: one state of the procedure machine, created once from the list of available procedures. Override the
/// state operations (initialisation, enter, update, leave, destroy), call the base first, and move on with
/// <c>ChangeState&lt;TNext&gt;(procedureOwner)</c>; hand values on through the machine's named data.
/// </summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
}
