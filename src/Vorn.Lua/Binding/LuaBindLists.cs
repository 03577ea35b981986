namespace Vorn.Lua;

/// <summary>A bind list: its name, registration order and registration functions in list order.</summary>
public sealed record LuaBindList(string Name, int Order, Action<LuaState>[] Functions);

/// <summary>
/// The bind lists of every loaded assembly; each generated list adds itself when its assembly
/// loads. A state registers them sorted by order, in the order they were added within one order.
/// </summary>
public static class LuaBindLists
{
    private static readonly List<LuaBindList> Lists = [];

    public static void Add(LuaBindList list)
    {
        if (list.Order is not (LuaBindOrder.Engine or LuaBindOrder.Libraries or LuaBindOrder.Custom))
            throw new ArgumentException("Bind list " + list.Name + " has order " + list.Order + "; the orders are 0 (engine), 2 (libraries) and 3 (custom).", nameof(list));
        lock (Lists)
            Lists.Add(list);
    }

    public static IReadOnlyList<LuaBindList> All
    {
        get
        {
            lock (Lists)
                return [.. Lists.OrderBy(l => l.Order)];
        }
    }
}

/// <summary>Factories that turn a Lua function into a delegate, one per generated adapter.</summary>
public static class LuaAdapters
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> Factories = [];

    public static void Register<T>(Func<LuaFunction, T> factory) where T : Delegate
    {
        lock (Factories)
            Factories[typeof(T)] = factory;
    }

    /// <summary>Every delegate type a Lua function can stand for, in the order the adapters were added.</summary>
    public static IReadOnlyList<Type> Types
    {
        get
        {
            lock (Factories)
                return [.. Factories.Keys];
        }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls <paramref name="function"/>.</summary>
    public static T Create<T>(LuaFunction function) where T : Delegate
    {
        Func<LuaFunction, Delegate>? factory;
        lock (Factories)
            Factories.TryGetValue(typeof(T), out factory);
        if (factory is null)
            throw new InvalidOperationException("No Lua callback adapter for " + typeof(T) + "; declare it with [assembly: LuaDelegate(typeof(...))].");
        return (T)factory(function);
    }
}
