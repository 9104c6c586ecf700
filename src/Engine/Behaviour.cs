namespace Engine;

/// <summary>
/// A component with callbacks. Order for one behaviour: <see cref="Awake"/> when created on a live object (or when its
/// object first becomes live), <see cref="OnEnable"/> each time it becomes enabled and live, <see cref="Start"/> before
/// its first <see cref="Update"/>, <see cref="OnDisable"/> when disabled or deactivated and before
/// <see cref="OnDestroy"/>, and <see cref="OnGUI"/> once per frame in the GUI pass.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    internal bool m_Awoken;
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

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnGUI()
    {
    }
}
