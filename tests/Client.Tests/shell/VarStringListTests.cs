/*
 * Checks that the pooled string-list variable shares the caller's list instead of copying it, that
 * releasing it clears only its own reference, and that untyped access rejects wrong types.
 * Variables made by conversion are released to ReferencePool by the tests.
 */
using Client.Shell;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class VarStringListTests
{
    [Fact]
    public void Conversion_holds_the_very_list_both_ways()
    {
        List<string> names = ["Base", "Music"];

        VarStringList variable = names;
        List<string>? back = variable;

        Assert.Same(names, back);
        Assert.Same(names, variable.GetValue());
        Assert.Equal(typeof(List<string>), variable.Type);
        ReferencePool.Release(variable);
    }

    [Fact]
    public void Release_drops_the_reference_keeps_the_list_and_recycles_the_variable()
    {
        // Empties the pool for this type, so that the instance released below is the one the next
        // conversion must pick up.
        ReferencePool.RemoveAll<VarStringList>();
        List<string> names = ["a", "b"];
        VarStringList first = names;

        ReferencePool.Release(first);
        VarStringList second = new List<string> { "c" };

        Assert.Same(first, second);
        Assert.Equal(["c"], second.Value!);
        Assert.Equal(["a", "b"], names);
        ReferencePool.Release(second);
        Assert.Null(second.Value);
    }

    [Fact]
    public void Untyped_access_checks_the_type_and_the_variable()
    {
        var variable = new VarStringList();
        variable.SetValue(new List<string> { "x" });
        variable.SetValue(null);

        Assert.Null(variable.Value);
        // Null was accepted above, but a string array is not a List<string> and is refused.
        Assert.Throws<FrameworkException>(() => variable.SetValue(new[] { "x" }));
        Assert.Throws<ArgumentNullException>(() => { List<string>? _ = (VarStringList)null!; });
    }
}
