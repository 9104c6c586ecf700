/*
 * Checks the pooled value wrappers: implicit conversion, type and value reporting, text output and
 * untyped assignment. Wrappers made by conversion come from ReferencePool and are handed back with
 * Release, while those made with new are never released here. The pool is static, so the reuse
 * check depends on no other VarInt32 being taken between its release and the next conversion.
 */
using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class VariableTests
{
    [Fact]
    public void Conversion_from_a_plain_value_acquires_from_the_pool_and_back_gives_the_value()
    {
        VarInt32 first = 41;
        ReferencePool.Release(first);

        VarInt32 again = 42;
        // Reference equality, not value equality: the second conversion must return the very
        // object released above, now holding 42.
        Assert.Same(first, again);
        int plain = again;
        Assert.Equal(42, plain);
        ReferencePool.Release(again);
        // Read after release on purpose, as 0 instead of 42 shows that Release cleared the
        // wrapper.
        Assert.Equal(0, again.Value);
    }

    [Fact]
    public void Every_wrapper_reports_its_type_and_round_trips_its_value()
    {
        VarBoolean b = true;
        VarInt64 l = 1L << 40;
        VarSingle f = 0.5f;
        VarString s = "text";
        // C# allows no user-defined conversion from object, hence the named factory.
        VarObject o = VarObject.From(this);

        Assert.Equal((typeof(bool), (object)true), (b.Type, b.GetValue()!));
        Assert.Equal((typeof(long), (object)(1L << 40)), (l.Type, l.GetValue()!));
        Assert.Equal(typeof(float), f.Type);
        Assert.Equal("text", (string?)s);
        Assert.Same(this, o.Value);

        foreach (Variable v in new Variable[] { b, l, f, s, o })
        {
            ReferencePool.Release(v);
        }
    }

    [Fact]
    public void ToString_uses_the_invariant_culture()
    {
        System.Globalization.CultureInfo previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a culture-sensitive ToString would fail here.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            VarSingle f = 1.5f;
            Assert.Equal("1.5", f.ToString());
            ReferencePool.Release(f);
            Assert.Equal(string.Empty, new VarString().ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void SetValue_refuses_a_value_of_another_type()
    {
        VarInt32 v = new();
        v.SetValue(5);
        Assert.Equal(5, v.Value);
        FrameworkException e = Assert.Throws<FrameworkException>(() => v.SetValue("five"));
        Assert.Contains("System.String", e.Message);
        Assert.Throws<FrameworkException>(() => v.SetValue(null));

        VarString s = new();
        // Null is a valid string but not a valid int, so the same call that threw above succeeds.
        s.SetValue(null);
        Assert.Null(s.Value);
    }
}
