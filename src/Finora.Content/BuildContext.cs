using Finora.Content.Sources;

namespace Finora.Content;

/// <summary>What every step reads: options, the scanned sources, the output folder and the built configuration.</summary>
internal sealed class BuildContext
{
    public BuildContext(BuildOptions options, OutputFolder output)
    {
        Options = options;
        Output = output;
        if (!Directory.Exists(options.GameFolder)) throw new ContentBuildException($"game folder not found: {options.GameFolder}");
        Scripts = ScriptSources.Scan(options.GameFolder, output.Root);
        Bundles = BundleSources.Scan(Path.Combine(options.GameFolder, ContentLayout.ContentSources));
        FrameworkConfig = FrameworkConfigSource.Build(Path.Combine(options.GameFolder, ContentLayout.SourceFrameworkConfig), options.Release);
        Signing = SigningKey.Resolve(options.SigningKeyFile);
    }

    public BuildOptions Options { get; }
    public OutputFolder Output { get; }
    public IReadOnlyList<ScriptSource> Scripts { get; }
    public IReadOnlyList<BundleSource> Bundles { get; }

    /// <summary>The key that signs "files.txt", or null for an unsigned list.</summary>
    public SigningKey? Signing { get; }

    /// <summary>The framework configuration the player will read.</summary>
    public FrameworkConfigSource FrameworkConfig { get; }

    /// <summary>Every bundle this build lists in "files.txt": the main script bundle first, then the asset bundles.</summary>
    public IEnumerable<string> BundleFileNames =>
        new[] { Pelo.Sharper.MainScriptBundleName() }.Concat(Bundles.Select(b => b.FileName));

    /// <summary>The files a phone package carries (relative to the output folder): configuration, lists and bundles.</summary>
    public IReadOnlyList<string> PackagedFiles =>
        new[] { ContentLayout.FrameworkConfig, ContentLayout.GameConfig, ContentLayout.FileList, ContentLayout.ListFile }
            .Concat(Signing is null ? [] : [ContentLayout.FileListSignature])
            .Concat(BundleFileNames.Select(ContentLayout.DataFile))
            .ToList();
}
