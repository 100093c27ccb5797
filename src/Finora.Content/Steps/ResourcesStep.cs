namespace Finora.Content.Steps;

/// <summary>
/// The built-in resources: the embedded-script index. The sample game embeds no script, so the
/// index is empty and every script comes from the script bundle.
/// </summary>
internal sealed class ResourcesStep : BuildStep
{
    public override string Title => "built-in resources";

    public override IReadOnlyList<string> Outputs(BuildContext context) => [ContentLayout.EmbedIndex];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint) => fingerprint.Add(ContentLayout.EmbedIndex);

    public override string Run(BuildContext context)
    {
        context.Output.Write(ContentLayout.EmbedIndex, []);
        return "embedded-script index (no embedded scripts)";
    }
}
