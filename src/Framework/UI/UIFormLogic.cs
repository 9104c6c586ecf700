using Engine;

namespace Framework.UI;

/// <summary>
/// The behaviour of a form, on the root of its template next to (or made into) the <see cref="UIForm"/>. The form
/// module calls it as the form opens, is covered, paused or revealed by forms above it in its group, and closes. A
/// paused form is hidden until it resumes; override <see cref="OnPause"/> and <see cref="OnResume"/> to keep it shown.
/// </summary>
public abstract class UIFormLogic : Behaviour
{
    /// <summary>The form this logic belongs to, once the form module has made it.</summary>
    public UIForm? UIForm { get; internal set; }

    /// <summary>Whether the form's object is shown.</summary>
    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>Called once, when the form is made, before it joins its group.</summary>
    protected internal virtual void OnInit(object? userData)
    {
    }

    /// <summary>Called when the form has joined its group, with the open request's user data.</summary>
    protected internal virtual void OnOpen(object? userData)
    {
    }

    /// <summary>Called when the form leaves its group, before its object is released.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
    }

    /// <summary>Called when a form above it pauses covered forms, or its group is paused: hides the form.</summary>
    protected internal virtual void OnPause() => Visible = false;

    /// <summary>Called when nothing pauses the form any more: shows it again.</summary>
    protected internal virtual void OnResume() => Visible = true;

    /// <summary>Called when another form opens above it.</summary>
    protected internal virtual void OnCover()
    {
    }

    /// <summary>Called when it is the top form of its group again.</summary>
    protected internal virtual void OnReveal()
    {
    }

    /// <summary>Called when its group's depth or its place in the group changed.</summary>
    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }
}
