namespace Streaming;

/// <summary>
/// The asset registry: turns a key into the registry entry that loads it.
/// </summary>
/// <remarks>
/// Only the manager's place in the set exists so far. Its constructor will read the environment's
/// mode to choose the device or the editor registry (which is why the environment manager is built
/// first); the registries, the key lookup and their initialisation come with the asset registry work.
/// </remarks>
public sealed class RegistryManager : Manager
{
    public RegistryManager(Global G) : base(G) { }
}
