using Finora.Engine;
using Pelo;

namespace Finora.Content.Steps;

/// <summary>
/// The game protocol's compiled schema (the FileDescriptorSet the build writes as "proto/game.pb" in the
/// game folder): plain as "proto/game.pb", or in release as the AES container with the data key,
/// "proto/game.bytes". The game's Lua reads whichever of the two its data folder holds.
/// </summary>
internal sealed class ProtocolStep : BuildStep
{
    public const string SourceFolder = "proto";
    public const string Plain = "proto/game.pb";
    public const string Enciphered = "proto/game.bytes";

    public override string Title => "protocol";

    public override string? NotRequested(BuildContext context) =>
        Directory.Exists(Path.Combine(context.Options.GameFolder, SourceFolder)) ? null : "not requested (the game has no proto folder)";

    public override IReadOnlyList<string> Outputs(BuildContext context) => [OutputName(context)];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        fingerprint.Add(context.Options.Release);
        if (context.Options.Release) fingerprint.Add(Sharper.GetTheKey(""));
        fingerprint.AddFile("schema", Source(context));
    }

    public override string Run(BuildContext context)
    {
        var source = Source(context);
        if (!File.Exists(source))
            throw new ContentBuildException($"{source} is missing: building Finora.DevServer compiles the game's .proto files into it");
        var schema = File.ReadAllBytes(source);
        var release = context.Options.Release;
        var bytes = release ? AES.Encrypt(schema, Sharper.GetTheKey("")) : schema;
        context.Output.Write(OutputName(context), bytes);
        // The other form would shadow or outlive this one.
        var other = context.Output.PathOf(release ? Plain : Enciphered);
        if (File.Exists(other)) File.Delete(other);
        return $"{OutputName(context)} ({(release ? "enciphered" : "plain")}), {Sizes.Text(bytes.Length)}";
    }

    private static string OutputName(BuildContext context) => context.Options.Release ? Enciphered : Plain;

    private static string Source(BuildContext context) => Path.Combine(context.Options.GameFolder, Plain);
}
