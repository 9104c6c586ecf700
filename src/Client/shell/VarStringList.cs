using Framework;

namespace Client.Shell;

/// <summary>
/// A pooled procedure-data variable holding a list of texts. The conversion from a list takes a variable from the
/// reference pool and holds that very list (no copy); clearing drops the reference and leaves the list as it is.
/// </summary>
public sealed class VarStringList : Variable<List<string>?>
{
    /// <summary>An empty variable; the reference pool creates them this way.</summary>
    public VarStringList()
    {
    }

    /// <summary>Takes a variable from the reference pool and gives it <paramref name="value"/> itself.</summary>
    public static implicit operator VarStringList(List<string>? value) => Acquire<VarStringList>(value);

    /// <summary>The held list.</summary>
    /// <exception cref="ArgumentNullException">The variable is null.</exception>
    public static implicit operator List<string>?(VarStringList variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        return variable.Value;
    }
}
