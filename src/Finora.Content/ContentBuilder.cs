using System.Diagnostics;
using Finora.Content.Steps;

namespace Finora.Content;

/// <summary>Runs the steps in order, skipping those whose inputs and outputs are unchanged, with a progress line each.</summary>
internal sealed class ContentBuilder
{
    private readonly BuildOptions _options;
    private readonly TextWriter _log;

    public ContentBuilder(BuildOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>The steps, in the order they run; later steps read what earlier ones wrote.</summary>
    public static IReadOnlyList<BuildStep> Steps { get; } =
    [
        new ConfigStep(),
        new ScriptBundleStep(),
        new AssetBundlesStep(),
        new ListFileStep(),
        new FileListStep(),
        new ResourcesStep(),
        new ProtocolStep(),
        new SoundsStep(),
        new PlatformFoldersStep(),
        new PackageArchiveStep(),
    ];

    /// <summary>Builds; returns the number of steps that ran (the others were up to date or not requested).</summary>
    public int Build()
    {
        var clock = Stopwatch.StartNew();
        var output = new OutputFolder(_options.OutputFolder);
        var context = new BuildContext(_options, output);
        var state = BuildState.Load(output);
        _log.WriteLine($"Finora content build ({(_options.Release ? "release" : "debug")}): {_options.GameFolder} -> {output.Root}");

        int built = 0, upToDate = 0;
        for (var i = 0; i < Steps.Count; i++)
        {
            var step = Steps[i];
            var prefix = $"[{i + 1}/{Steps.Count}] {step.Title}: ";
            if (step.NotRequested(context) is { } reason)
            {
                state.Forget(step.Title);
                _log.WriteLine(prefix + reason);
                continue;
            }
            string fingerprint;
            using (var inputs = new Fingerprint())
            {
                step.AddInputs(context, inputs);
                fingerprint = inputs.Finish();
            }
            if (state.IsUpToDate(step.Title, fingerprint) && step.OutputsExist(context))
            {
                upToDate++;
                _log.WriteLine(prefix + "up to date");
                continue;
            }
            state.Forget(step.Title);
            var detail = step.Run(context);
            state.Record(step.Title, fingerprint);
            built++;
            _log.WriteLine(prefix + detail);
        }
        _log.WriteLine($"Content build done in {clock.Elapsed.TotalSeconds:0.00} s: {built} built, {upToDate} up to date, {context.Scripts.Count} scripts, {context.BundleFileNames.Count()} bundles in {output.Root}");
        return built;
    }
}
