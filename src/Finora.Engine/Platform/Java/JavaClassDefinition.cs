namespace Finora.Engine.Platform.Java;

/// <summary>
/// A Java class played by C# code: its constructor, instance methods, static methods and static fields.
/// Instance methods receive the object's state (what the constructor returned) and the call's arguments.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly Dictionary<string, Func<object, object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> _staticMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);
    private Func<object?[], object>? _constructor;

    public JavaClassDefinition(string name) => Name = name;

    /// <summary>The fully qualified Java name ("com.example.Sdk").</summary>
    public string Name { get; }

    /// <summary>Sets the constructor; a class without one cannot be instantiated.</summary>
    public JavaClassDefinition Constructor(Func<object?[], object> create)
    {
        _constructor = create;
        return this;
    }

    public JavaClassDefinition Method(string name, Func<object, object?[], object?> body)
    {
        _methods[name] = body;
        return this;
    }

    public JavaClassDefinition StaticMethod(string name, Func<object?[], object?> body)
    {
        _staticMethods[name] = body;
        return this;
    }

    public JavaClassDefinition StaticField(string name, Func<object?> read)
    {
        _staticFields[name] = read;
        return this;
    }

    internal object Construct(object?[] args) =>
        _constructor is { } create ? Invoke(() => create(args)) : throw AndroidJavaException.NoSuchMethod(Name, "<init>", false);

    internal object? Call(object state, string method, object?[] args) =>
        _methods.TryGetValue(method, out var body) ? Invoke(() => body(state, args)) : throw AndroidJavaException.NoSuchMethod(Name, method, false);

    internal object? CallStatic(string method, object?[] args) =>
        _staticMethods.TryGetValue(method, out var body) ? Invoke(() => body(args)) : throw AndroidJavaException.NoSuchMethod(Name, method, true);

    internal object? GetStatic(string field) =>
        _staticFields.TryGetValue(field, out var read) ? Invoke(read) : throw AndroidJavaException.NoSuchField(Name, field);

    // Whatever the C# body throws reaches the caller the way a Java exception would.
    private static T Invoke<T>(Func<T> body)
    {
        try { return body(); }
        catch (AndroidJavaException) { throw; }
        catch (Exception e) { throw new AndroidJavaException("java.lang.RuntimeException: " + e.Message, e); }
    }
}
