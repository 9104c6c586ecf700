using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// Puts the loading form on the screen and owns it: the first <see cref="Show"/> instantiates the template as a child
/// of this component's object, later ones reactivate the same form (with its last values); <see cref="Hide"/>
/// deactivates it and <see cref="Destroy"/> destroys it, after which <see cref="Show"/> makes a new one. Progress sent
/// while no form exists is dropped. Reached as <see cref="GF.Loading"/>.
/// </summary>
public class LoadingComponent : FrameworkComponent
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private LoadingForm? loadingFormTemplate;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private LoadingForm? m_LoadingForm;

    /// <summary>Shows the form, creating it from the template the first time (it is as active as its template).</summary>
    public void Show()
    {
        if (EngineObject.IsAlive(m_LoadingForm))
        {
            m_LoadingForm!.SceneObject.SetActive(true);
            return;
        }
        if (!EngineObject.IsAlive(loadingFormTemplate))
        {
            Log.Error("Loading form template is missing on '{0}': no loading form is shown.", SceneObject.Path);
            return;
        }
        m_LoadingForm = EngineObject.Instantiate(loadingFormTemplate!, Transform);
    }

    /// <summary>Deactivates the form, which keeps its values.</summary>
    public void Hide()
    {
        if (EngineObject.IsAlive(m_LoadingForm))
        {
            m_LoadingForm!.SceneObject.SetActive(false);
        }
    }

    /// <summary>Destroys the form; the next <see cref="Show"/> creates a new one from the template.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(m_LoadingForm))
        {
            EngineObject.Destroy(m_LoadingForm!.SceneObject);
        }
        m_LoadingForm = null;
    }

    /// <summary>Passes the progress and its hint to the form (see <see cref="LoadingForm.SetProgress"/>); nothing without a form.</summary>
    public void SetProgress(float progress, string description)
    {
        if (EngineObject.IsAlive(m_LoadingForm))
        {
            m_LoadingForm!.SetProgress(progress, description);
        }
    }
}
