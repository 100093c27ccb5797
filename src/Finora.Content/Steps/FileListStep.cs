using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pelo;

namespace Finora.Content.Steps;

/// <summary>
/// "files.txt": one line per bundle: name, "|", the file's lowercase hexadecimal MD5, "|", its size,
/// line feed. A signed build also writes "files.txt.sig", the Ed25519 signature of those exact bytes;
/// an unsigned one removes a signature left by an earlier build.
/// </summary>
internal sealed class FileListStep : BuildStep
{
    public override string Title => "file list";

    public override IReadOnlyList<string> Outputs(BuildContext context) =>
        context.Signing is null ? [ContentLayout.FileList] : [ContentLayout.FileList, ContentLayout.FileListSignature];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        fingerprint.Add(context.Signing?.PublicKey ?? "unsigned");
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
        var list = Encoding.UTF8.GetBytes(text.ToString());
        context.Output.Write(ContentLayout.FileList, list);
        if (context.Signing is { } key) context.Output.Write(ContentLayout.FileListSignature, ListingSignature.Sign(list, key.PrivateKey));
        else context.Output.Delete(ContentLayout.FileListSignature);
        return $"{context.BundleFileNames.Count()} bundles, " + (context.Signing is { } k ? "signed with the key from " + k.Source : "unsigned");
    }
}
