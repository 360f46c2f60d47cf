using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tally;

/// <summary>
/// Whether this process compiles its code as it runs. Only then is there anything to compile ahead
/// of the frames that would meet it; a native build has all its code compiled already, and drops
/// what hides behind this check.
/// </summary>
public static class JustInTime
{
    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    public static bool compiles => RuntimeFeature.IsDynamicCodeCompiled;
}
