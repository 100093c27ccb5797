/*
 * Renders each recipe in SoundRecipes.All to a WAV file; Outputs and Run both build paths through
 * FileOf, so declared and written names agree.
 */
using Finora.Content.Sources;
using Finora.Engine.Audio;

namespace Finora.Content.Steps;

/// <summary>The game's sounds as 16-bit mono WAV files in the data folder's "sounds/".</summary>
internal sealed class SoundsStep : BuildStep
{
    public const string Folder = "sounds";

    public override string Title => "sounds";

    public static string FileOf(string name) => ContentLayout.DataFile(Folder + "/" + name + ".wav");

    public override IReadOnlyList<string> Outputs(BuildContext context) => SoundRecipes.All.Select(s => FileOf(s.Name)).ToList();

    /// <summary>
    /// The samples are not hashed, so a changed recipe needs a new Version text to alter this
    /// fingerprint.
    /// </summary>
    public override void AddInputs(BuildContext context, Fingerprint fingerprint) => fingerprint.Add(SoundRecipes.Version);

    public override string Run(BuildContext context)
    {
        var bytes = 0;
        foreach (var (name, make) in SoundRecipes.All)
        {
            // The 1 is the channel count, matching the mono samples that make() synthesises on
            // each run.
            var wav = WavWriter.Pcm16(make(), 1, SoundRecipes.Rate);
            context.Output.Write(FileOf(name), wav);
            bytes += wav.Length;
        }
        return $"{SoundRecipes.All.Count} WAV files under {ContentLayout.DataFile(Folder)}/ ({Sizes.Text(bytes)})";
    }
}
