using Finora.Engine;

namespace Finora.Lua.Tests;

/// <summary>A struct holding a reference: Lua keeps it in a managed box.</summary>
public struct Tagged
{
    public string Name;
    public int Count;

    public Tagged(string name, int count)
    {
        Name = name;
        Count = count;
    }

    public void Bump() => Count++;
    public override readonly string ToString() => Name + "#" + Count;
}

/// <summary>Members taking and giving struct values: arrays, overloads by struct type, object parameters.</summary>
public class StructShelf
{
    public Tagged Tag = new("shelf", 1);
    public Vector3 Last;

    public Vector3[] Corners() => [new(1, 0, 0), new(0, 2, 0), new(0, 0, 3)];
    public string Which(Vector2 v) => "Vector2 " + v.x;
    public string Which(Vector3 v) => "Vector3 " + v.z;
    public string Which(Tagged t) => "Tagged " + t.Name;
    public object? Echo(object? o) => o;
    public string TypeOf(object? o) => o?.GetType().Name ?? "null";
    public void Keep(Vector3 v) => Last = v;

    public static readonly LuaClass[] Classes =
    [
        LuaBind.Class<StructShelf>().AllPublic().Build(),
        LuaBind.Class<Tagged>().AllPublic().Build(),
    ];
}
