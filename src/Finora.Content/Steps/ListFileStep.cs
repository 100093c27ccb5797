using System.Text;
using Finora.Content.Sources;
using Pelo;

namespace Finora.Content.Steps;

/// <summary>The bundle dependency list "list.txt", stored as the check container with the check key.</summary>
internal sealed class ListFileStep : BuildStep
{
    public override string Title => "bundle list";

    public override IReadOnlyList<string> Outputs(BuildContext context) => [ContentLayout.ListFile];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint) =>
        fingerprint.Add(Text(context.Bundles)).Add(Sharper.GetTheTwoKey("")).Add(CipherKeys.Current.CheckMarkerText);

    public override string Run(BuildContext context)
    {
        var plain = Encoding.UTF8.GetBytes(Text(context.Bundles));
        // The check container needs content; an empty list is shipped plain, which readers accept.
        var bytes = plain.Length == 0 ? plain : AES.EncryptCheck(plain, Sharper.GetTheTwoKey(""));
        context.Output.Write(ContentLayout.ListFile, bytes);
        return $"{context.Bundles.Count} bundles, {(plain.Length == 0 ? "empty" : "check container")}";
    }

    /// <summary>
    /// One section per bundle: "name:", then "[dep;dep;]" when it has dependencies, then "{asset}"
    /// per asset. Bundles without dependencies have no "[" line.
    /// </summary>
    public static string Text(IReadOnlyList<BundleSource> bundles)
    {
        var text = new StringBuilder();
        foreach (var bundle in bundles)
        {
            text.Append(bundle.FileName).Append(":\n");
            if (bundle.Dependencies.Count > 0)
            {
                text.Append('[');
                foreach (var dependency in bundle.Dependencies) text.Append(dependency).Append(';');
                text.Append("]\n");
            }
            foreach (var asset in bundle.Assets) text.Append('{').Append(asset.Name).Append("}\n");
        }
        return text.ToString();
    }
}
