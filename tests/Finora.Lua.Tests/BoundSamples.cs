/*
 * Supplies the C# types that the binding tests expose to Lua, together with a ready-made list of
 * their bindings. Classes describes the types once, and NewState registers that shared list in a
 * fresh Lua state for each caller. Scripts then reach a type through its prefix, as in
 * Pelo.Sample.Add(1, 2), and the members do small, predictable work so a wrong conversion or
 * overload shows in the result.
 */
namespace Finora.Lua.Tests;

/// <summary>A class with one member of every kind the binding handles.</summary>
public class Sample
{
    public enum Mode { Off, On = 5 }

    public static class Inner
    {
        public static string Hello() => "inner";
    }

    /// <summary>
    /// Keeps the last delegate given to Store so that Fire can run it after that call has returned;
    /// while it is null, Fire does nothing.
    /// </summary>
    private Action<string>? _stored;

    public static int StaticCounter;
    public const int Limit = 99;
    public static string Label { get; set; } = "label";

    public int Value;
    public string? Name { get; set; }
    public Mode Current { get; set; }
    public Action? Callback;

    public Sample() { }
    public Sample(string name) => Name = name;
    /// <summary>
    /// The cast drops the fraction, so 2.9 gives a Value of 2.
    /// </summary>
    public Sample(double value) => Value = (int)value;

    public static double Add(double a, double b) => a + b;
    public static double Scale(double x, double factor = 2) => x * factor;
    public static string Join(string separator, params object[] parts) => string.Join(separator, parts);
    public static void Throw() => throw new InvalidOperationException("boom");

    /// <summary>
    /// The four overloads take one argument each, so its type alone decides which runs, and the
    /// prefix in the result shows which one did.
    /// </summary>
    public string Describe(int n) => "number " + n;
    public string Describe(string s) => "string " + s;
    public string Describe(bool b) => "boolean " + b;
    public string Describe(Sample other) => "sample " + other.Name;

    public byte[] Reverse(byte[] bytes) => bytes.Reverse().ToArray();
    public int Count(byte[] bytes) => bytes.Length;
    public Sample Self() => this;
    /// <summary>
    /// Calls f once with 20, so a doubling function gives 40; an exception from f passes straight
    /// through to the caller.
    /// </summary>
    public int Apply(Func<int, int> f) => f(20);
    public void Store(Action<string> a) => _stored = a;
    public void Fire(string s) => _stored?.Invoke(s);
    public void Ring() => Callback?.Invoke();
    public double SumFields(LuaTable t) => Convert.ToDouble(t["a"]) + Convert.ToDouble(t["b"]);
    public object? CallByName(LuaTable t, string name) => t.Call(name, 3.0)?[0];
    public object? CallMethodByName(LuaTable t, string name) => t.CallMethod(name, 4.0)?[0];
    public override string ToString() => "Sample(" + Name + ")";
}

/// <summary>A derived class: inherits the bound members of <see cref="Sample"/>.</summary>
public class DerivedSample : Sample
{
    public string Extra() => "extra " + Name;
}

/// <summary>A struct passed by copy, with operators.</summary>
public struct Point
{
    public double x;
    public double y;

    public Point(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly double Length => Math.Sqrt(x * x + y * y);
    /// <summary>
    /// Changes the instance it is called on, so scaling a copy leaves the source as it was.
    /// </summary>
    public void Scale(double f) { x *= f; y *= f; }
    public static Point operator +(Point a, Point b) => new(a.x + b.x, a.y + b.y);
    public static Point operator *(Point a, double f) => new(a.x * f, a.y * f);
    public static Point operator *(double f, Point a) => new(a.x * f, a.y * f);
    /// <summary>
    /// Compares exactly, without a tolerance; both != and Equals go through here, so the three
    /// agree.
    /// </summary>
    public static bool operator ==(Point a, Point b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Point a, Point b) => !(a == b);
    public override readonly bool Equals(object? obj) => obj is Point p && p == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>Holds a point, to show that Lua gets copies.</summary>
public class PointHolder
{
    /// <summary>
    /// Reading this field yields a copy of the struct, so a change to that copy reaches the holder
    /// only when it is assigned back.
    /// </summary>
    public Point Where = new(1, 2);
}

internal static class BoundSamples
{
    public static readonly LuaClass[] Classes =
    [
        LuaBind.Class<Sample>("Pelo").AllPublic().Build(),
        LuaBind.Enum<Sample.Mode>(),
        LuaBind.Class(typeof(Sample.Inner)).AllPublic().Build(),
        LuaBind.Class<DerivedSample>("Pelo").AllPublic().Build(),
        LuaBind.Class<Point>().AllPublic().Build(),
        LuaBind.Class<PointHolder>().AllPublic().Build(),
    ];

    /// <summary>
    /// The caller owns the returned state and must dispose it.
    /// </summary>
    public static LuaTestState NewState()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.Register(Classes);
        return t;
    }
}
