namespace Core;

/// <summary>One instance of a plain class for the whole process, constructed on first use.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly Lazy<T> _instance = new(() => new T());

    public static T Instance => _instance.Value;
}
