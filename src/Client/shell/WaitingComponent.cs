using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// Puts the waiting form on the screen and owns it, exactly as <see cref="LoadingComponent"/> does with the loading
/// form. Nothing in the launch uses it; it is there for the game logic. Reached as <see cref="GF.Waiting"/>.
/// </summary>
public class WaitingComponent : FormComponent<WaitingForm>
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private WaitingForm? waitingFormTemplate;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override WaitingForm? Template => waitingFormTemplate;

    /// <inheritdoc />
    protected override string FormTitle => "Waiting";

    /// <summary>Sets the form's hint; nothing without a form.</summary>
    public void SetHint(string description)
    {
        Form?.SetHint(description);
    }
}
