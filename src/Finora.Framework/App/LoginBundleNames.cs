namespace Pelo;

/// <summary>The login bundle and the bundles it depends on, as named in "list.txt".</summary>
public sealed record LoginBundleNames(string Bundle, IReadOnlyList<string> Dependencies);
