using Client.Shell;
using Engine;
using Framework.Procedure;

namespace Client.Tests.Launch;

/// <summary>
/// What the emitted test game logic reports back: every call of its entry point (argument and frame) and every
/// creation of its component. It can also take over the procedure machine after a number of calls, or fail.
/// </summary>
public static class HotUpdateProbe
{
    /// <summary>The frames on which "Start" was called, with its argument.</summary>
    public static List<(int Frame, bool Argument)> Starts { get; } = [];

    /// <summary>The game logic's components created so far.</summary>
    public static List<ProbeBehaviour> Components { get; } = [];

    /// <summary>After this many calls of "Start", the game logic changes to <see cref="GameProcedure"/>; 0 never.</summary>
    public static int TakeOverAfter { get; set; }

    /// <summary>When set, "Start" raises this error.</summary>
    public static Exception? Failure { get; set; }

    public static void Reset()
    {
        Starts.Clear();
        Components.Clear();
        TakeOverAfter = 0;
        Failure = null;
    }

    /// <summary>Called by the emitted "Game.HotUpdate.Entry.Start(bool)".</summary>
    public static void RecordStart(bool argument)
    {
        Starts.Add((Time.FrameNumber, argument));
        if (Failure is not null)
        {
            throw Failure;
        }
        if (TakeOverAfter > 0 && Starts.Count >= TakeOverAfter)
        {
            if (!GF.Procedure.HasProcedure<GameProcedure>())
            {
                GF.Procedure.AddProcedure(new GameProcedure());
            }
            GF.Procedure.ChangeProcedure<GameProcedure>();
        }
    }

    /// <summary>The test game logic's own procedure.</summary>
    public sealed class GameProcedure : ProcedureBase
    {
    }
}
