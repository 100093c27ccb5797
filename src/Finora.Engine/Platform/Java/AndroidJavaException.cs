namespace Finora.Engine.Platform.Java;

/// <summary>A Java exception seen from C#: its message starts with the Java class name, as Java prints it.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message, Exception? inner = null) : base(message, inner) { }

    internal static AndroidJavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException: " + className);

    internal static AndroidJavaException NoSuchMethod(string className, string method, bool isStatic) =>
        new($"java.lang.NoSuchMethodError: no {(isStatic ? "static" : "non-static")} method \"L{className.Replace('.', '/')};.{method}\"");

    internal static AndroidJavaException NoSuchField(string className, string field) =>
        new($"java.lang.NoSuchFieldError: no static field \"L{className.Replace('.', '/')};.{field}\"");
}
