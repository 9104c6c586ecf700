using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class ModuleSettingTests
{
    private int m_Field = 3;

    [Fact]
    public void Before_the_module_exists_the_field_answers_and_takes_writes()
    {
        Module? module = null;
        ModuleSetting.Set(module, static (m, v) => m.Value = v, ref m_Field, 5);
        Assert.Equal(5, ModuleSetting.Get(module, static m => m.Value, m_Field));
        Assert.Equal(5, m_Field);
    }

    [Fact]
    public void With_a_module_reads_come_from_it_and_a_refused_write_leaves_the_field()
    {
        var module = new Module { Value = 9 };
        Assert.Equal(9, ModuleSetting.Get(module, static m => m.Value, m_Field));

        ModuleSetting.Set(module, static (m, v) => m.Value = v, ref m_Field, 4);
        Assert.Equal(4, module.Value);
        Assert.Equal(4, m_Field);

        Assert.Throws<FrameworkException>(() => ModuleSetting.Set(module, static (m, v) => m.Value = v, ref m_Field, -1));
        Assert.Equal(4, module.Value);
        Assert.Equal(4, m_Field);
    }

    private sealed class Module
    {
        private int m_Value;

        public int Value
        {
            get => m_Value;
            set => m_Value = value >= 0 ? value : throw new FrameworkException("negative");
        }
    }
}
