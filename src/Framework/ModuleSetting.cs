namespace Framework;

/// <summary>
/// A component's scene setting that mirrors into its module: read from the module once the component has it, from
/// the scene field before; a write goes to the module first (which may refuse it with a
/// <see cref="FrameworkException"/>, leaving the field as it was), then to the field. Pass static lambdas, so a call
/// allocates nothing:
/// <code>
/// public int AgentCount
/// {
///     get => ModuleSetting.Get(m_Manager, static m => m.AgentCount, m_AgentCount);
///     set => ModuleSetting.Set(m_Manager, static (m, v) => m.AgentCount = v, ref m_AgentCount, value);
/// }
/// </code>
/// </summary>
public static class ModuleSetting
{
    /// <summary>The module's value once there is a module, otherwise the scene field's.</summary>
    public static T Get<TModule, T>(TModule? module, Func<TModule, T> read, T field)
        where TModule : class => module is null ? field : read(module);

    /// <summary>Writes <paramref name="value"/> to the module when there is one, then to the scene field.</summary>
    public static void Set<TModule, T>(TModule? module, Action<TModule, T> write, ref T field, T value)
        where TModule : class
    {
        if (module is not null)
        {
            write(module, value);
        }
        field = value;
    }

    /// <summary>Refuses a negative agent count: "&lt;module&gt; agent count -1 is invalid: it must not be negative."</summary>
    /// <param name="module">The module's name at the start of a sentence ("Download", "Web request").</param>
    public static void CheckAgentCount(int value, string module)
    {
        if (value < 0)
        {
            throw new FrameworkException($"{module} agent count {value} is invalid: it must not be negative.");
        }
    }

    /// <summary>Refuses a time-out that is not a finite number of seconds of at least 0 (0 means none).</summary>
    /// <param name="module">The module's name at the start of a sentence ("Download", "Web request").</param>
    public static void CheckTimeout(float value, string module)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new FrameworkException($"{module} time-out {value} is invalid: it must be a finite number of seconds, 0 for none.");
        }
    }
}
