/*
 * Satisfies entries that depend on a bundle by reporting success with no file or web request
 * behind it, and refuses direct asset loads by throwing.
 */
using Vorn.Engine;

namespace Streaming;

/// <summary>The bundle of the editor mode: completes inside Start and loads nothing.</summary>
public sealed class VirtualBundleAsyncTask : BundleAsyncTask
{
    /// <summary>
    /// Unlike the other bundle kinds, reads no data record: AsyncTaskData is null for this kind.
    /// </summary>
    public VirtualBundleAsyncTask(Global G, ManifestData manifestData) : base(G, manifestData) { }

    public override string ToString() => "VirtualBundleAsyncTask";

    /// <summary>
    /// Throws straight to the caller, even when nullable is true; the callback is never invoked.
    /// </summary>
    public override void LoadAssetAsync(string assetPath, Type? type, Action<EngineAsset?> callback, bool nullable) =>
        throw new NotSupportedException(DebugName + " cannot load assets: nothing is loaded through a virtual bundle.");

    public override EngineAsset? LoadAsset(string assetPath, Type? type, bool nullable) =>
        throw new NotSupportedException(DebugName + " cannot load assets: nothing is loaded through a virtual bundle.");

    /// <summary>
    /// Completes with _bundle left unassigned.
    /// </summary>
    protected override void OnStart() => SetCompleted(true);
}
