using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>A <see cref="LuaWorld"/> whose data folder holds a copy of the game's field scripts and a Main.lua that starts the field.</summary>
internal static class FieldWorld
{
    /// <summary>The repository's field scripts, found from this source file (test output may live elsewhere).</summary>
    public static string FieldFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName, "Field"));

    /// <summary>Forgets the collision world and the entity registry of an earlier field (before and after each test).</summary>
    public static void ForgetField()
    {
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Pelo.Main.ForgetCollisionWorldForTests();
    }

    /// <summary><paramref name="beforeStart"/> is Lua run in Main() before the field starts (e.g. to tune its config).</summary>
    public static LuaWorld Create(string beforeStart, int seed = 7)
    {
        var world = new LuaWorld($$"""
            function Main()
              {{beforeStart}}
              Field = require("Field/Field").Start({ seed = {{seed}} })
            end
            """);
        var target = Path.Combine(world.Box.DataPath, "Field");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(FieldFolder(), "*.lua")) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        return world;
    }
}
