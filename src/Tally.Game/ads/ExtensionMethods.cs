using Tally;
using Tally.Game.Platform;

namespace AdsEngine;

public static class ExtensionMethods
{
    public const string StorePackage = "com.android.vending";

    /// <summary>
    /// True only on an installation made by the Android store, asked afresh at every call. The
    /// component only leads to its engine's platform.
    /// </summary>
    public static bool IsPlaystoreVersion(this Component app) =>
        app.IsAlive && app.engine.services.Get<IPlatformInfo>()?.installerName is StorePackage;
}
