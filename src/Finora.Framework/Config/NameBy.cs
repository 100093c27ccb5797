namespace Pelo;

/// <summary>Bundle naming modes; their names key <see cref="BuildConst.ABExt"/>.</summary>
public enum NameBy
{
    Explicit = 0,
    Path = 1,
    Directory = 2,
    Lua = 3,
    Proto = 4,
}
