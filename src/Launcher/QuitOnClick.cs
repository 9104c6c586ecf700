/*
 * Subscribes a quit callback to the button beside it while enabled, and removes it again on
 * disable.
 */
using Engine;
using Engine.UI;

namespace Launcher;

/// <summary>Quits the application when the button on the same object is clicked.</summary>
public sealed class QuitOnClick : Behaviour
{
    /// <summary>
    /// Kept in a field so that adding and removing pass the same delegate.
    /// </summary>
    private readonly Action m_Quit = Application.Quit;
    private Button? m_Button;

    protected override void OnEnable()
    {
        m_Button = GetComponent<Button>();
        if (m_Button is null)
        {
            EngineLog.Warning($"{nameof(QuitOnClick)} on '{GameObject.Path}' has no button beside it; it does nothing.");
            return;
        }
        m_Button.OnClick.AddListener(m_Quit);
    }

    protected override void OnDisable()
    {
        // The button is null when OnEnable found none.
        m_Button?.OnClick.RemoveListener(m_Quit);
        m_Button = null;
    }
}
