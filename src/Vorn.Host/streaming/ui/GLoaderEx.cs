using System.Numerics;
using Vorn.Engine;
using Vorn.UI;

#pragma warning disable CA1050 // The scripts know this class by its bare name.

/// <summary>
/// A loader that streams the resource files of the package item it shows before showing it. The old
/// content's files stay loaded until the new content's files are ready, so nothing flickers empty.
/// </summary>
public sealed class GLoaderEx : UILoader
{
    private UIAssetManager.UILoadRequest? _curUIResReq;
    private UIAssetManager.UILoadRequest? _pendingUIResReq;

#pragma warning disable IDE1006 // The scripts use these names.
    public string url
    {
        get => Url;
        set => Url = value;
    }

    public string icon
    {
        get => Url;
        set => Url = value;
    }
#pragma warning restore IDE1006

    /// <summary>The request that holds the files of what is shown now, if any.</summary>
    internal UIAssetManager.UILoadRequest? CurrentRequest => _curUIResReq;

    /// <summary>The request of content still loading, if any.</summary>
    internal UIAssetManager.UILoadRequest? PendingRequest => _pendingUIResReq;

    protected override void LoadContent()
    {
        UnloadPending();
        if (UIUrl.IsPackageUrl(Url))
        {
            _pendingUIResReq = UIAssetManager.Load(UIAssetManager.CalcAssetPathsByUrl(Url), OnResourcesLoaded);
        }
        else
        {
            UnloadCurrent();
            base.ClearContent();
        }
    }

    public override void ClearContent()
    {
        UnloadCurrent();
        base.ClearContent();
    }

    public override void Dispose()
    {
        UnloadCurrent();
        UnloadPending();
        base.Dispose();
    }

    /// <summary>Shows a texture the scripts loaded themselves, giving up the package content's files.</summary>
    public void OnLoadExternalTextureFinish(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        UnloadCurrent();
        UnloadPending();
        ShowExternalTexture(texture, new Vector2(texture.Width, texture.Height));
    }

    // Only the pending request's completion gets here: unloading a request clears its callback.
    private void OnResourcesLoaded()
    {
        UnloadCurrent();
        base.ClearContent();
        _curUIResReq = _pendingUIResReq;
        _pendingUIResReq = null;
        LoadFromPackage(Url);
    }

    private void UnloadCurrent()
    {
        if (_curUIResReq is null)
            return;
        UIAssetManager.Unload(_curUIResReq);
        _curUIResReq = null;
    }

    private void UnloadPending()
    {
        if (_pendingUIResReq is null)
            return;
        UIAssetManager.Unload(_pendingUIResReq);
        _pendingUIResReq = null;
    }
}
