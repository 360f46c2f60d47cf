using System.Diagnostics.CodeAnalysis;

namespace Tally;

/// <summary>
/// Whether scene builds compile their code ahead (<see cref="CodeWarmer"/>). Off in a trimmed build:
/// its code is precompiled, and the trimmer could not follow the warm-up's reflection.
/// </summary>
public static class CodeWarmUp
{
    [FeatureSwitchDefinition("Tally.CodeWarmer.IsSupported")]
    public static bool enabled => !AppContext.TryGetSwitch("Tally.CodeWarmer.IsSupported", out bool on) || on;
}
