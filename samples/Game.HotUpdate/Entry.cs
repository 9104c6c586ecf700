using Client.Shell;

namespace Game.HotUpdate;

/// <summary>
/// The game logic's entry point. The launcher calls <see cref="Start"/> on every frame, once the splash has ended,
/// until the game logic changes the procedure: the first call hands the procedure machine to <see cref="ProcedureTitle"/>.
/// </summary>
public static class Entry
{
    /// <summary>Takes over the procedure machine: adds the game's own procedure (once) and changes to it.</summary>
    /// <param name="isHotUpdate">True when called by the launcher after loading the game logic.</param>
    public static void Start(bool isHotUpdate)
    {
        if (!GF.Procedure.HasProcedure<ProcedureTitle>())
        {
            GF.Procedure.AddProcedure(new ProcedureTitle());
        }
        GF.Procedure.ChangeProcedure<ProcedureTitle>();
    }
}
