using Finora.DevServer.Game;

namespace Finora.Framework.Tests.Net;

/// <summary>The dev game protocol's compiled schema, which the dev server's build copies into this output.</summary>
internal static class GameSchema
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, GameProtocol.DescriptorSetFile).Replace('\\', '/');

    /// <summary>Lua that loads the schema into the state's <c>pb</c> module, raising when it cannot.</summary>
    public static string LoadLua => $"""
        do
            local file = assert(io.open("{Path}", "rb"))
            assert(require("pb").load(file:read("*a")))
            file:close()
        end
        """;
}
