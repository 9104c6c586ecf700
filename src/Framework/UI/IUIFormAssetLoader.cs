namespace Framework.UI;

/// <summary>
/// Loads form templates for the interface-form module; the scene component connects it to the resource manager. After
/// <see cref="LoadAsset"/> exactly one of the two callbacks follows, on the frame loop, possibly inside the call.
/// </summary>
public interface IUIFormAssetLoader
{
    /// <summary>Starts loading the form template <paramref name="assetName"/>.</summary>
    /// <param name="assetName">The form template's asset name.</param>
    /// <param name="priority">Loads waiting for a reader start in this order, higher first.</param>
    /// <param name="success">Called with the loaded template and the seconds the load took.</param>
    /// <param name="failure">Called with a message naming the asset and the cause.</param>
    /// <param name="userData">Handed back unchanged to the callback.</param>
    void LoadAsset(string assetName, int priority, LoadUIFormAssetSuccessCallback success, LoadUIFormAssetFailureCallback failure, object? userData);

    /// <summary>Gives back a template that a success callback delivered, once no form uses it any more.</summary>
    void UnloadAsset(object asset);
}
