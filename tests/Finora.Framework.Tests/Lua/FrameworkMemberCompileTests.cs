using Finora.Lua.EngineClasses;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>Bound members compile on their first call from Lua; every member of the framework's own classes must compile.</summary>
public sealed class FrameworkMemberCompileTests
{
    public static TheoryData<string> FrameworkClasses()
    {
        var engine = EngineLuaClasses.All().ToHashSet();
        return new(LuaExports.All().Where(c => !engine.Contains(c) && !c.Type.IsEnum).Select(c => c.Path).Distinct());
    }

    [Theory]
    [MemberData(nameof(FrameworkClasses))]
    public void Every_member_of_a_framework_class_compiles(string path)
    {
        foreach (var cls in LuaExports.All().Where(c => c.Path == path))
            // Compiling throws for a member that cannot compile; a class with members compiles some (one with only a constructor, that).
            Assert.True(cls.CompileMembers() >= (cls.MemberNames.Any() ? 1 : 0), path);
    }
}
