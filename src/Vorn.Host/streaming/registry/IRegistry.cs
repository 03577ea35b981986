using System.Collections;

namespace Streaming;

/// <summary>One source of registry entries; <see cref="RegistryManager"/> asks its registries in order.</summary>
public interface IRegistry
{
    /// <summary>True and the entry when this registry knows <paramref name="key"/>.</summary>
    bool Get(string key, out ManifestData? data);

    IEnumerator InitAsync();

    void Destroy();
}
