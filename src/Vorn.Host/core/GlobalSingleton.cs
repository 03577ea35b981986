/// <summary>The global-namespace copy of <see cref="Core.Singleton{T}"/>; the scripts know both.</summary>
#pragma warning disable CA1050 // The scripts reach this class outside any namespace.
public class Singleton<T> where T : class, new()
#pragma warning restore CA1050
{
    private static readonly Lazy<T> _instance = new(() => new T());

    public static T Instance => _instance.Value;
}
