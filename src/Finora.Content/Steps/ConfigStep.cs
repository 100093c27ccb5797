/*
 * Writes the two configuration files that go with the content. The framework text arrives finished
 * in the build context, so Run only stores it, whereas the game configuration is looked up in the
 * game folder and replaced by a built-in default when absent. AddInputs and Run find that file
 * through the same helper, so the fingerprint follows the file that is written.
 */
namespace Finora.Content.Steps;

/// <summary>"FrameworkConfig.ini" (release keys applied) and "GameConfig.ini" (the game's, or a default one).</summary>
internal sealed class ConfigStep : BuildStep
{
    /// <summary>Written when the game brings no "GameConfig.ini": the version name the old-resource cleanup reads.</summary>
    public const string DefaultGameConfig = "; Game configuration written by Finora.Content (the game has none of its own).\nVersionName=1.0.0\n";

    public override string Title => "configuration";

    public override IReadOnlyList<string> Outputs(BuildContext context) => [ContentLayout.FrameworkConfig, ContentLayout.GameConfig];

    public override void AddInputs(BuildContext context, Fingerprint fingerprint)
    {
        // The text already has any release keys applied, so switching to release shows up here
        // whenever it alters the text.
        fingerprint.Add(context.FrameworkConfig.Text);
        fingerprint.AddFile("game config", GameConfigSource(context));
    }

    public override string Run(BuildContext context)
    {
        context.Output.Write(ContentLayout.FrameworkConfig, context.FrameworkConfig.Text);
        var gameConfig = GameConfigSource(context);
        var own = File.Exists(gameConfig);
        // The game's file is copied byte for byte, keeping its encoding and line endings.
        context.Output.Write(ContentLayout.GameConfig, own ? File.ReadAllBytes(gameConfig) : System.Text.Encoding.UTF8.GetBytes(DefaultGameConfig));
        return $"{Pelo.BuildConst.FrameworkConfig} ({(context.Options.Release ? "release" : "as in the game")}), {Pelo.BuildConst.UpdateConfig} ({(own ? "the game's" : "default")})";
    }

    private static string GameConfigSource(BuildContext context) => Path.Combine(context.Options.GameFolder, ContentLayout.SourceGameConfig);
}
