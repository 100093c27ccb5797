using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Finora.Content.Steps;

/// <summary>"files.txt": one line per bundle: name, "|", the file's lowercase hexadecimal MD5, "|", its size, line feed.</summary>
internal sealed class FileListStep : BuildStep
{
    public override string Title => "file list";

    public override IReadOnlyList<string> Outputs(BuildContext context) => [ContentLayout.FileList];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        foreach (var name in context.BundleFileNames) fingerprint.AddFile(name, context.Output.PathOf(ContentLayout.DataFile(name)));
    }

    public override string Run(BuildContext context)
    {
        var text = new StringBuilder();
        foreach (var name in context.BundleFileNames)
        {
            var bytes = context.Output.ReadAllBytes(ContentLayout.DataFile(name));
            text.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes)))
                .Append('|').Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        context.Output.Write(ContentLayout.FileList, text.ToString());
        return $"{context.BundleFileNames.Count()} bundles";
    }
}
