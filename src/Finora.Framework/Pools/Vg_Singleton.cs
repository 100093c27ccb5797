namespace Pelo;

/// <summary>
/// Lazily created single instance of a plain class. No lock: the first access happens on the main thread.
/// </summary>
public class Vg_Singleton<T> where T : class, new()
{
    private static T? m_instance;

    protected Vg_Singleton()
    {
    }

    public static T Instance => m_instance ??= new T();

    public static T GetInstance() => Instance;
}
