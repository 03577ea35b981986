using Vorn.Engine;

/// <summary>
/// The calling thread's world's value of <typeparamref name="T"/>, kept in the world's services. Only
/// the script packs still reach their state through this shorthand; everything else asks
/// <see cref="WorldServices"/> directly.
/// </summary>
internal static class PerWorld<T> where T : class, new()
{
    /// <summary>The calling thread's world's value (created on first use, disposed with the world).</summary>
    public static T Current => World.RequireCurrent().Services.Get<T>();
}
