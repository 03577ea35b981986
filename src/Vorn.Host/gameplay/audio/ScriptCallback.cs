using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Host.Audio;

/// <summary>
/// The cookie of a posted event that has a script callback: the callback, the Lua VM that was alive
/// when the event was posted and the object it was posted on. A notification reaches the callback
/// only while that VM's main state exists, so nothing calls into a VM that is gone, even when a new
/// one has started since.
/// </summary>
internal sealed class ScriptCallback(WwiseWrapper.EventCallback callback, LuaState? vm, GameObject? gameObject)
{
    public WwiseWrapper.EventCallback Callback { get; } = callback;

    public GameObject? GameObject { get; } = gameObject;

    public bool VmAlive => vm is { IsDisposed: false };

    /// <summary>A cookie for <paramref name="callback"/> posted now in the current world.</summary>
    public static ScriptCallback Posted(WwiseWrapper.EventCallback callback, GameObject? gameObject) =>
        new(callback, World.RequireCurrent().Services.Get<CurrentVm>().Find(), gameObject);

    /// <summary>The world's script VM, remembered until it is disposed, so a post searches the scene only when it changed.</summary>
    private sealed class CurrentVm
    {
        private LuaState? _state;

        public LuaState? Find()
        {
            if (_state is { IsDisposed: false })
                return _state;
            _state = null;
            foreach (var entry in World.RequireCurrent().FindObjectsOfType<LuaEntry>(includeInactive: true))
            {
                if (entry.L?.MainState is { IsDisposed: false } state)
                    return _state = state;
            }
            return null;
        }
    }
}
