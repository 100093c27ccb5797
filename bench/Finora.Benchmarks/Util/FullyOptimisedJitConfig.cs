using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Finora.Benchmarks.Util;

/// <summary>
/// Runs every job of a benchmark without tiered compilation. Benchmarks that rebuild 100,000 timers
/// before each measured invocation would otherwise measure tier-0 code: the set-up keeps the JIT
/// from promoting the measured method within the few iterations of a run.
/// </summary>
public sealed class FullyOptimisedJitConfig : ManualConfig
{
    public FullyOptimisedJitConfig() =>
        AddJob(Job.Default.WithEnvironmentVariable("DOTNET_TieredCompilation", "0").AsMutator());
}
