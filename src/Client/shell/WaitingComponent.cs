using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// Puts the waiting form on the screen and owns it, exactly as <see cref="LoadingComponent"/> does with the loading
/// form. Nothing in the launch uses it; it is there for the game logic. Reached as <see cref="GF.Waiting"/>.
/// </summary>
public class WaitingComponent : FrameworkComponent
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private WaitingForm? waitingFormTemplate;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private WaitingForm? m_WaitingForm;

    /// <summary>Shows the form, creating it from the template the first time (it is as active as its template).</summary>
    public void Show()
    {
        if (EngineObject.IsAlive(m_WaitingForm))
        {
            m_WaitingForm!.SceneObject.SetActive(true);
            return;
        }
        if (!EngineObject.IsAlive(waitingFormTemplate))
        {
            Log.Error("Waiting form template is missing on '{0}': no waiting form is shown.", SceneObject.Path);
            return;
        }
        m_WaitingForm = EngineObject.Instantiate(waitingFormTemplate!, Transform);
    }

    /// <summary>Deactivates the form, which keeps its hint.</summary>
    public void Hide()
    {
        if (EngineObject.IsAlive(m_WaitingForm))
        {
            m_WaitingForm!.SceneObject.SetActive(false);
        }
    }

    /// <summary>Destroys the form; the next <see cref="Show"/> creates a new one from the template.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(m_WaitingForm))
        {
            EngineObject.Destroy(m_WaitingForm!.SceneObject);
        }
        m_WaitingForm = null;
    }

    /// <summary>Sets the form's hint; nothing without a form.</summary>
    public void SetHint(string description)
    {
        if (EngineObject.IsAlive(m_WaitingForm))
        {
            m_WaitingForm!.SetHint(description);
        }
    }
}
