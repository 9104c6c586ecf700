using System.Globalization;
using Engine;
using Engine.UI;

namespace Client.Shell;

/// <summary>
/// The loading screen's form: a progress bar, a progress text ("Loading... 20%") and a hint text. The bar never goes
/// below the value the template gave it; the text shows the progress itself, uncapped. Owned by
/// <see cref="LoadingComponent"/>.
/// </summary>
public class LoadingForm : Behaviour
{
    private const string ProgressFormat = "Loading... {0:P0}";

#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private Slider? progressBar;

    [SceneField]
    private Text? progressText;

    [SceneField]
    private Text? hintText;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private float m_InitValue;

    /// <summary>
    /// Shows <paramref name="progress"/>: the bar at the template's starting value when the progress is below it, else
    /// at the progress capped at the bar's maximum; the hint text set to <paramref name="hint"/> (an empty hint clears
    /// it); the progress text "Loading... {0:P0}" of the progress itself in the current culture (1.5 shows 150 percent).
    /// </summary>
    public void SetProgress(float progress, string hint)
    {
        // A progress that is not a number (a 0/0 from a caller) leaves the bar where it is; the text still shows it.
        if (EngineObject.IsAlive(progressBar) && !float.IsNaN(progress))
        {
            progressBar!.Value = progress < m_InitValue ? m_InitValue : Math.Min(progress, progressBar.Maximum);
        }
        if (EngineObject.IsAlive(hintText))
        {
            hintText!.Value = hint;
        }
        if (EngineObject.IsAlive(progressText))
        {
            progressText!.Value = string.Format(CultureInfo.CurrentCulture, ProgressFormat, progress);
        }
    }

    /// <summary>Puts the bar back at the template's starting value and empties the hint.</summary>
    public void Reset() => SetProgress(m_InitValue, string.Empty);

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        // A template without a bar still shows its texts; its floor is then 0.
        m_InitValue = EngineObject.IsAlive(progressBar) ? progressBar!.Value : 0f;
        if (FindComponent<Canvas>() is { } canvas)
        {
            canvas.Camera = Camera.Main;
        }
    }
}
