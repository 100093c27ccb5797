namespace Finora.Content;

/// <summary>One step of the content build: its inputs' fingerprint, the files it writes, and the work.</summary>
internal abstract class BuildStep
{
    /// <summary>Short name shown in the progress line and used as the state key.</summary>
    public abstract string Title { get; }

    /// <summary>Output files (relative to the output folder); a missing one makes the step run again.</summary>
    public abstract IReadOnlyList<string> Outputs(BuildContext context);

    /// <summary>True when every output is in place.</summary>
    public virtual bool OutputsExist(BuildContext context) => Outputs(context).All(context.Output.Exists);

    /// <summary>Adds everything the step's result depends on; called right before the step would run.</summary>
    public abstract void AddInputs(BuildContext context, Fingerprint fingerprint);

    /// <summary>Does the work and returns the detail for the progress line ("12 scripts").</summary>
    public abstract string Run(BuildContext context);

    /// <summary>A step that has nothing to do in this build (for example no archive requested) says so here.</summary>
    public virtual string? NotRequested(BuildContext context) => null;
}
