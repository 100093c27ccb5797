using System.IO.Compression;

namespace Finora.Content.Steps;

/// <summary>
/// The emulated Android package: a ZIP whose "assets/pelou/" holds the configuration files and the
/// framework data folder, read by the player through jar:file:// addresses.
/// </summary>
internal sealed class PackageArchiveStep : BuildStep
{
    public override string Title => "package archive";

    public override string? NotRequested(BuildContext context) =>
        context.Options.AndroidArchive is null ? "not requested (--android-archive)" : null;

    public override IReadOnlyList<string> Outputs(BuildContext context) => [];

    public override bool OutputsExist(BuildContext context) => File.Exists(context.Options.AndroidArchive);

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        fingerprint.Add(context.Options.AndroidArchive!);
        foreach (var file in context.PackagedFiles) fingerprint.AddFile(file, context.Output.PathOf(file));
    }

    public override string Run(BuildContext context)
    {
        var archive = context.Options.AndroidArchive!;
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        var temp = archive + ".tmp";
        var files = context.PackagedFiles;
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var file in files)
            {
                var entry = ContentLayout.ArchiveEntry(file)!;
                // Bundles and enciphered files hardly shrink; the package stores them as they are.
                zip.CreateEntryFromFile(context.Output.PathOf(file), entry, CompressionLevel.NoCompression);
            }
        }
        File.Move(temp, archive, overwrite: true);
        return $"{files.Count} files under assets/{ContentLayout.AppFolder}/ in {archive} ({Sizes.Text(new FileInfo(archive).Length)})";
    }
}
