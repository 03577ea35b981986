using System.Collections;

namespace Streaming;

/// <summary>
/// The asset registry: turns a key (an asset path or a bundle path) into the entry that loads it,
/// asking its registries in order. The registry is chosen by the streaming setting's mode, which is
/// why the environment manager is built before this one.
/// </summary>
public sealed class RegistryManager : Manager
{
    private readonly List<IRegistry> _registrys = [];

    public RegistryManager(Global G) : base(G)
    {
        switch (G.EnvMgr.GetSetting()?.Mode)
        {
            case StreammingMode.App:
                _registrys.Add(new AppModeRegistry(G));
                break;
            case StreammingMode.Editor:
                _registrys.Add(new EditorModeRegistry());
                break;
        }
    }

    /// <summary>The registries in the order they are asked.</summary>
    public IReadOnlyList<IRegistry> Registrys => _registrys;

    /// <summary>Asks <paramref name="registry"/> after the mode's own; for hosts and tests that bring entries of their own.</summary>
    internal void AddRegistry(IRegistry registry) => _registrys.Add(registry);

    /// <summary>The first registry's answer that knows the key; false and null when none does.</summary>
    public bool GetManifestData(string key, out ManifestData? data)
    {
        foreach (var registry in _registrys)
        {
            if (registry.Get(key, out data))
                return true;
        }
        data = null;
        return false;
    }

    public override IEnumerator InitAsync()
    {
        foreach (var registry in _registrys)
            yield return registry.InitAsync();
    }

    public override void Destroy()
    {
        foreach (var registry in _registrys)
            registry.Destroy();
    }
}
