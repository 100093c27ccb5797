namespace Finora.Content.Steps;

/// <summary>
/// What the iOS player and the editor read beside the desktop layout: the iOS folder "Raw/pelou/" with the
/// files its package carries (configuration, lists, bundles), and the editor's framework configuration
/// "PeloU/Config/FrameworkConfig.ini", the same text the players read.
/// </summary>
internal sealed class PlatformFoldersStep : BuildStep
{
    public override string Title => "platform folders";

    public override IReadOnlyList<string> Outputs(BuildContext context) =>
        context.PackagedFiles.Select(file => ContentLayout.IosFile(file)!).Append(ContentLayout.EditorFrameworkConfig).ToList();

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        foreach (var file in context.PackagedFiles) fingerprint.AddFile(file, context.Output.PathOf(file));
    }

    public override string Run(BuildContext context)
    {
        var files = context.PackagedFiles;
        foreach (var file in files) context.Output.Write(ContentLayout.IosFile(file)!, context.Output.ReadAllBytes(file));
        RemoveStaleIosFiles(context, files.Select(file => ContentLayout.IosFile(file)!).ToHashSet(StringComparer.Ordinal));
        context.Output.Write(ContentLayout.EditorFrameworkConfig, context.Output.ReadAllBytes(ContentLayout.FrameworkConfig));
        return $"{files.Count} files under {ContentLayout.IosStreamingAssets}/{ContentLayout.AppFolder}/ (iOS), {ContentLayout.EditorFrameworkConfig} (editor)";
    }

    // A bundle or signature an earlier build packaged would outlive the list that no longer names it.
    private static void RemoveStaleIosFiles(BuildContext context, HashSet<string> written)
    {
        var folder = context.Output.PathOf(ContentLayout.IosStreamingAssets + "/" + ContentLayout.AppFolder);
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
        {
            var relative = Path.GetRelativePath(context.Output.Root, path).Replace('\\', '/');
            if (!written.Contains(relative)) File.Delete(path);
        }
    }
}
