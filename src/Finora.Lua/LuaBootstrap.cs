/*
 * Reads the layer's embedded scripts by name and caches their bytes under a lock, so a script is
 * extracted from the assembly only once.
 */
namespace Finora.Lua;

/// <summary>The layer's own Lua scripts, embedded in the assembly.</summary>
internal static class LuaBootstrap
{
    private static readonly Dictionary<string, byte[]> Cache = new();

    public static byte[] Read(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var bytes)) return bytes;
            using var stream = typeof(LuaBootstrap).Assembly.GetManifestResourceStream("Finora.Lua.Bootstrap." + name)
                ?? throw new InvalidOperationException("missing bootstrap script " + name);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            // Callers get the cached array itself, so they must not write to it.
            return Cache[name] = memory.ToArray();
        }
    }
}
