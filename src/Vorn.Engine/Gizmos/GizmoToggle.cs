namespace Vorn.Engine;

/// <summary>Turns the world's gizmos on and off with a key (F1 unless set); the player keeps one across scene loads.</summary>
public sealed class GizmoToggle : Behaviour
{
    public Key Key = Key.F1;

    /// <summary>An object kept across scene loads with the toggle on it.</summary>
    public static GizmoToggle Install(World world)
    {
        var holder = new GameObject(world, "GizmoToggle");
        GameObject.KeepAcrossSceneLoads(holder);
        return holder.AddComponent<GizmoToggle>();
    }

    protected internal override void Update()
    {
        if (World.Input.WasPressed(Key))
            World.DrawGizmos = !World.DrawGizmos;
    }
}
