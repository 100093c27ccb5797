namespace Finora.Content.Tests;

/// <summary>
/// Reads "list.txt" the way the launch scene does: trimmed lines, "name:" opens a section,
/// "[a;b;]" lists its dependencies, "{asset}" names an asset; the login bundle is the first with
/// an asset line containing "Prefabs/UI/Login/".
/// </summary>
public static class ListFileReader
{
    public static (string Bundle, string[] Dependencies)? LoginBundle(string text)
    {
        string? bundle = null;
        string? dependencyLine = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.EndsWith(':'))
            {
                bundle = line.Replace(":", "");
            }
            else if (line.StartsWith('['))
            {
                dependencyLine = line;
            }
            else if (line.StartsWith('{') && line.Contains("Prefabs/UI/Login/") && bundle != null)
            {
                var names = dependencyLine?.Replace("[", "").Replace(";]", "").Split(';') ?? [];
                return (bundle, names);
            }
        }
        return null;
    }
}
