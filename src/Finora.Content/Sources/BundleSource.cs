namespace Finora.Content.Sources;

/// <summary>An asset bundle to build: a folder under "Content/" with its assets and the bundles it depends on.</summary>
internal sealed record BundleSource(string FileName, string Folder, IReadOnlyList<string> Dependencies, IReadOnlyList<BundleAsset> Assets)
{
    /// <summary>The optional settings file of a bundle folder ("dependencies=a, b").</summary>
    public const string SettingsFile = "bundle.ini";
}
