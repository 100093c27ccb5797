namespace Finora.Engine.Platform.Java;

/// <summary>A handle to a Java object: instance and static calls by method name, static field reads.</summary>
public class AndroidJavaObject : IDisposable
{
    private readonly JavaClassDefinition _class;
    private readonly object? _state;

    /// <summary>Creates an object of the class with its constructor.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        _class = JavaVm.Find(className);
        _state = _class.Construct(args ?? []);
    }

    private protected AndroidJavaObject(string className, bool _)
    {
        _class = JavaVm.Find(className);
        _state = null;
    }

    /// <summary>Wraps an object made by C# code of the Java side.</summary>
    public AndroidJavaObject(JavaClassDefinition definition, object state)
    {
        _class = definition;
        _state = state;
    }

    /// <summary>The Java class name.</summary>
    public string ClassName => _class.Name;

    /// <summary>The C# state behind the object; null for a class handle.</summary>
    public object? State => _state;

    public void Call(string methodName, params object?[] args) => _class.Call(Self(methodName), methodName, args ?? []);

    public T Call<T>(string methodName, params object?[] args) =>
        Convert<T>(_class.Call(Self(methodName), methodName, args ?? []), methodName);

    public void CallStatic(string methodName, params object?[] args) => _class.CallStatic(methodName, args ?? []);

    public T CallStatic<T>(string methodName, params object?[] args) => Convert<T>(_class.CallStatic(methodName, args ?? []), methodName);

    public T GetStatic<T>(string fieldName) => Convert<T>(_class.GetStatic(fieldName), fieldName);

    public void Dispose() => GC.SuppressFinalize(this);

    private object Self(string methodName) => _state ?? throw AndroidJavaException.NoSuchMethod(_class.Name, methodName, false);

    private T Convert<T>(object? value, string member)
    {
        switch (value)
        {
            case T typed: return typed;
            case null when default(T) is null: return default!;
            case IConvertible when typeof(T).IsPrimitive:
                return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            default:
                throw new AndroidJavaException($"java.lang.ClassCastException: {_class.Name}.{member} returned {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
        }
    }
}

/// <summary>A handle to a Java class: static calls and static fields only.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, false) { }
}
