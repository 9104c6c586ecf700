using Engine;
using Framework;

namespace Client.Shell;

/// <summary>
/// Puts the loading form on the screen and owns it: the first <see cref="Show"/> instantiates the template as a child
/// of this component's object, later ones reactivate the same form (with its last values); <see cref="Hide"/>
/// deactivates it and <see cref="Destroy"/> destroys it, after which <see cref="Show"/> makes a new one. Progress sent
/// while no form exists is dropped. Reached as <see cref="GF.Loading"/>.
/// </summary>
public class LoadingComponent : FormComponent<LoadingForm>
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private LoadingForm? loadingFormTemplate;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override LoadingForm? Template => loadingFormTemplate;

    /// <inheritdoc />
    protected override string FormTitle => "Loading";

    /// <summary>Passes the progress and its hint to the form (see <see cref="LoadingForm.SetProgress"/>); nothing without a form.</summary>
    public void SetProgress(float progress, string description)
    {
        Form?.SetProgress(progress, description);
    }
}
