using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// The base of the components that put a form on the screen and own it (<see cref="LoadingComponent"/>,
/// <see cref="WaitingComponent"/>): the first <see cref="Show"/> instantiates the template as a child of the
/// component's object, later ones reactivate the same form (with its last values); <see cref="Hide"/> deactivates it
/// and <see cref="Destroy"/> destroys it, after which <see cref="Show"/> makes a new one. A form destroyed by anybody
/// else counts as absent.
/// </summary>
/// <typeparam name="TForm">The form's behaviour on its root object.</typeparam>
public abstract class FormComponent<TForm> : FrameworkComponent
    where TForm : Component
{
    private TForm? m_Form;

    /// <summary>The template of the form: the derived component's scene setting.</summary>
    protected abstract TForm? Template { get; }

    /// <summary>What the form is, for the log ("Loading", "Waiting").</summary>
    protected abstract string FormTitle { get; }

    /// <summary>The live form, or null.</summary>
    protected TForm? Form => EngineObject.IsAlive(m_Form) ? m_Form : null;

    /// <summary>Shows the form, creating it from the template the first time (it is as active as its template).</summary>
    public void Show()
    {
        if (Form is { } form)
        {
            form.SceneObject.SetActive(true);
            return;
        }
        TForm? template = Template;
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("{0} form template is missing on '{1}': no {2} form is shown.", FormTitle, SceneObject.Path, FormTitle.ToLowerInvariant());
            return;
        }
        m_Form = EngineObject.Instantiate(template!, Transform);
    }

    /// <summary>Deactivates the form, which keeps its values.</summary>
    public void Hide() => Form?.SceneObject.SetActive(false);

    /// <summary>Destroys the form; the next <see cref="Show"/> creates a new one from the template.</summary>
    public void Destroy()
    {
        if (Form is { } form)
        {
            EngineObject.Destroy(form.SceneObject);
        }
        m_Form = null;
    }
}
