using System.Collections;

namespace Streaming;

/// <summary>Base of the streaming managers; each belongs to one <see cref="Global"/>.</summary>
public abstract class Manager
{
    protected readonly Global _G;

    protected Manager(Global G) => _G = G;

    public virtual IEnumerator InitAsync()
    {
        yield break;
    }

    public virtual void Destroy() { }
}
