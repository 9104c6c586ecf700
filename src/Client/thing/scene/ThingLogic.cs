using Engine;
using Framework;

namespace ThingScene;

/// <summary>
/// Base of the game logic's thing behaviours. The defaults make a thing available and visible on show and the reverse
/// on hide (visibility is the scene object's active state), and hang its transform below the attach point on attach
/// and back below its home parent (its parent at initialisation, the group's helper object) on detach, keeping the
/// world placement. Overrides call the base where they want these defaults.
/// </summary>
public abstract class ThingLogic : Behaviour
{
    private bool m_Available;
    private bool m_Visible;
    private Thing? m_Thing;
    private Transform? m_CachedTransform;
    private Transform? m_OriginalTransform;

    /// <summary>The thing on the same scene object, found at initialisation.</summary>
    public Thing Thing => m_Thing!;

    /// <summary>True between show and hide.</summary>
    public bool Available => m_Available;

    /// <summary>Whether the thing is shown; setting it while the thing is not available is refused with a warning.</summary>
    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                Log.Warning("Thing '{0}' is not available.", Name);
                return;
            }
            if (m_Visible == value)
            {
                return;
            }
            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    /// <summary>The scene object's transform, taken at the first initialisation (the own transform before that).</summary>
    public Transform CachedTransform => m_CachedTransform ?? Transform;

    /// <summary>Records the own transform, the thing and the home parent.</summary>
    public virtual void OnInit(object? userData)
    {
        m_CachedTransform ??= Transform;
        m_Thing = FindComponent<Thing>();
        m_OriginalTransform = m_CachedTransform.Parent;
    }

    /// <summary>The thing goes back to its pool.</summary>
    public virtual void OnRecycle()
    {
    }

    /// <summary>Makes the thing available, then visible.</summary>
    public virtual void OnShow(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    /// <summary>Makes the thing invisible, then unavailable; its layer and parent stay as they are.</summary>
    public virtual void OnHide(bool isShutdown, object? userData)
    {
        Visible = false;
        m_Available = false;
    }

    /// <summary>A child thing was attached below <paramref name="parentTransform"/>.</summary>
    public virtual void OnAttached(ThingLogic childThing, Transform parentTransform, object? userData)
    {
    }

    /// <summary>A child thing was detached.</summary>
    public virtual void OnDetached(ThingLogic childThing, object? userData)
    {
    }

    /// <summary>Hangs this thing below <paramref name="parentTransform"/>, keeping its world placement.</summary>
    public virtual void OnAttachTo(ThingLogic parentThing, Transform parentTransform, object? userData) =>
        CachedTransform.SetParent(parentTransform);

    /// <summary>Hangs this thing back below its home parent, keeping its world placement.</summary>
    public virtual void OnDetachFrom(ThingLogic parentThing, object? userData)
    {
        // A home already torn down with its scene (the application is ending) leaves the thing where it is.
        if (m_OriginalTransform is null || IsAlive(m_OriginalTransform))
        {
            CachedTransform.SetParent(m_OriginalTransform);
        }
    }

    /// <summary>Once per frame while the thing is shown, from its group's pass.</summary>
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Shows or hides the thing: by default the scene object's active state.</summary>
    protected virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);
}
