namespace Tally;

public sealed class EngineOptions
{
    /// <summary>Where the store, the log file and analytics go; null keeps everything in memory.</summary>
    public string? dataDirectory { get; init; }
    public int? seed { get; init; }
    public bool headless { get; init; } = true;

    /// <summary>A log that already has its sinks, so lines written while the engine starts (the store's) are kept.</summary>
    public Log? log { get; init; }

    /// <summary>Build async scene loads on a worker thread (off in some tests).</summary>
    public bool backgroundLoads { get; init; } = true;

    /// <summary>Rethrow exceptions from hooks instead of logging them (tests that want to see them).</summary>
    public bool rethrowExceptions { get; init; }

    /// <summary>Fixed steps one frame may run before the rest is dropped, so a stall cannot snowball.</summary>
    public int maxFixedStepsPerFrame { get; init; } = 8;
}
