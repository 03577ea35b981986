namespace Vorn.Engine;

/// <summary>
/// Any engine object loaded as an asset. An asset loaded from a bundle is destroyed when that bundle
/// is unloaded with its assets; using it afterwards throws.
/// </summary>
public abstract class EngineAsset
{
    protected EngineAsset(string name) => Name = name;

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Frees what the asset holds; later use throws <see cref="ObjectDisposedException"/>.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroy();
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";

    protected virtual void OnDestroy()
    {
    }

    protected void ThrowIfDestroyed() =>
        ObjectDisposedException.ThrowIf(IsDestroyed, this);

    /// <summary>The name an asset gets from its path: the file name without extension.</summary>
    internal static string NameFromPath(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
}
