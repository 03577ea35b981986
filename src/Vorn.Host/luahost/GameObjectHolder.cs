/*
 * Entry that DontDestroyOnLoadManager keeps sorted by ascending priority, so 1 is destroyed before
 * 5.
 */
using Vorn.Engine;

/// <summary>One persistent object with the priority it is destroyed by.</summary>
#pragma warning disable CA1050 // Beside the persistent-object manager, in the global namespace.
public sealed class GameObjectHolder
#pragma warning restore CA1050
{
    public GameObjectHolder(GameObject go, int priority, string name)
    {
        this.go = go;
        this.priority = priority;
        this.name = name;
    }

#pragma warning disable CA1051 // Scripts and the reload read these fields by these names.
    public GameObject go;
    public int priority;
    /// <summary>
    /// Taken at registration; DestroyAll waits until GameObject.Find returns null for it, so a
    /// namesake can prolong the wait.
    /// </summary>
    public string name = "";
#pragma warning restore CA1051
}
