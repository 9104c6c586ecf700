using Engine;
using Engine.UI;

namespace Client.Shell;

/// <summary>The waiting screen's form: one hint text. Owned by <see cref="WaitingComponent"/>.</summary>
public class WaitingForm : Behaviour
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private Text? hintText;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    /// <summary>Sets the hint text to <paramref name="hint"/> when the form has one.</summary>
    public void SetHint(string hint)
    {
        if (EngineObject.IsAlive(hintText))
        {
            hintText!.Value = hint;
        }
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        if (FindComponent<Canvas>() is { } canvas)
        {
            canvas.Camera = Camera.Main;
        }
    }
}
