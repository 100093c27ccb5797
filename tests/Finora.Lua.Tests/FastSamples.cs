namespace Finora.Lua.Tests;

/// <summary>Members on the FFI fast path; <see cref="PlainSample"/> is the same class on the ordinary path.</summary>
public class FastSample
{
    [LuaFast] public static double Add(double a, double b) => a + b;
    [LuaFast] public static int Trunc(int x) => x;
    [LuaFast] public static bool IsPositive(double x) => x > 0;
    [LuaFast] public static double Fail(double x) => throw new InvalidOperationException("boom " + x);
    [LuaFast] public static double Three(float a, long b, byte c) => a + b + c;
    [LuaFast] public static double Nothing() => 42;
    [LuaFast] public static double Limit = 7;
    [LuaFast] public double Total { get; private set; }
    [LuaFast] public bool Busy;
    [LuaFast] public void Bump(double by) => Total += by;
    [LuaFast] public double Half(double x) => x / 2;
    [LuaFast] public double TotalPlus(double x) => Total + x;
}

/// <summary>The members of <see cref="FastSample"/> without the attribute.</summary>
public class PlainSample
{
    public static double Add(double a, double b) => a + b;
    public static int Trunc(int x) => x;
    public static bool IsPositive(double x) => x > 0;
    public static double Fail(double x) => throw new InvalidOperationException("boom " + x);
    public static double Three(float a, long b, byte c) => a + b + c;
    public static double Nothing() => 42;
    public static double Limit = 7;
    public double Total { get; private set; }
    public bool Busy;
    public void Bump(double by) => Total += by;
    public double Half(double x) => x / 2;
    public double TotalPlus(double x) => Total + x;
}

/// <summary>A class that inherits the fast members (its objects take the ordinary path).</summary>
public class DerivedFastSample : FastSample;

/// <summary>An engine object with a fast member, to show destroyed objects are refused.</summary>
public class FastEngineThing : Engine.Core.Object
{
    [LuaFast] public double Twice(double x) => x * 2;
}

/// <summary>Breaks the promise of the attribute: calls back into Lua.</summary>
public class ReentrantSample
{
    public static LuaState? State;

    [LuaFast] public static double CallsLua(double x) => (double)State!.DoString("return 1")[0]! + x;
}

/// <summary>Members the attribute does not fit.</summary>
public class MisfitSample
{
    [LuaFast] public static string Text(double x) => x.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public class OverloadedFastSample
{
    [LuaFast] public static double Twice(double x) => x * 2;
    public static double Twice(double x, double y) => x * y;
}

/// <summary>A class that cannot carry the attribute's promise by itself: members are named fast by the builder.</summary>
public static class MisfitByName
{
    public static double Half(double x) => x / 2;
    public static bool Ready => true;
    public static string Text(double x) => x.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
