using System.Runtime.CompilerServices;
using Vorn.Engine;

/// <summary>
/// State that the scripting host keeps per running game: one game runs per world, so each world has
/// its own persistent-object registry, reload state and script packs.
/// </summary>
internal static class PerWorld<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<World, T> Values = [];

    /// <summary>The calling thread's world's value (created on first use).</summary>
    public static T Current => Values.GetValue(World.RequireCurrent(), static _ => new T());
}
