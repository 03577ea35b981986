using System.Collections;

namespace Streaming;

/// <summary>
/// The file registry: where each content file's bytes are right now.
/// </summary>
/// <remarks>
/// Only the manager's place in the set exists so far. The registry itself (install and patch
/// manifests, the overlay-installation check, the remote URLs, re-pointing downloaded packs and
/// patch files) is built with the file registry work and fills <see cref="InitAsync"/> and
/// <see cref="Destroy"/>.
/// </remarks>
public sealed class FileManager : Manager
{
    public FileManager(Global G) : base(G) { }

    public override IEnumerator InitAsync()
    {
        if (_G.EnvMgr.GetSetting()!.Mode == StreammingMode.Editor)
            yield break;
        // The registry is built here once the file registry work lands.
    }
}
