namespace Engine;

/// <summary>
/// A component with callbacks. Order for one behaviour: <see cref="OnCreated"/> when created on a live object (or when its
/// object first becomes live), <see cref="OnEnabled"/> each time it becomes enabled and live, <see cref="OnBeforeFirstFrame"/> before
/// its first <see cref="OnFrame"/>, <see cref="OnDisabled"/> when disabled or deactivated and before
/// <see cref="OnTeardown"/>, and <see cref="OnGuiPass"/> once per frame in the GUI pass.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    internal bool m_Created;
    internal bool m_Started;
    internal bool m_Live;
    internal bool m_StartQueued;
    internal int m_UpdateIndex = -1;
    internal int m_GuiIndex = -1;
    internal readonly BehaviourTypeInfo m_TypeInfo;

    protected Behaviour()
    {
        m_TypeInfo = BehaviourTypeInfo.Get(GetType());
    }

    /// <summary>Whether this behaviour wants its callbacks; a disabled behaviour gets no update or GUI calls.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }
            m_Enabled = value;
            World.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True while enabled on an object that is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => m_Live;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnBeforeFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnTeardown()
    {
    }

    protected internal virtual void OnGuiPass()
    {
    }
}
