using System.Text;
using Tally.Game.Platform.Local;

namespace Tally.Harness;

/// <summary>consent.json, the player's answer to the consent form, read when the advert stand-in starts.</summary>
public sealed class ConsentTarget : FuzzTarget
{
    public override string name => "consent";
    public override string fileName => "consent.json";

    public override string rule => "the kept answer lost (the form would ask again) without a warning while the file still has \"consent\"";

    public override byte[] Sound() => Encoding.UTF8.GetBytes("{\"consent\":false}");

    public override Reading Read(string dataDir)
    {
        // The answer shows only through whether adverts may be asked for: read under both fallbacks,
        // an answer is what does not follow the fallback.
        var engine = NewEngine(out var lines);
        bool withYes = Sdk(engine, dataDir, fallback: true).CanRequestAds();
        var quiet = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        bool withNo = Sdk(quiet, dataDir, fallback: false).CanRequestAds();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (withYes == withNo)
            values["consent"] = withYes ? "true" : "false";
        return new Reading(values, lines.lines);
    }

    private LocalAdsSdk Sdk(Engine engine, string dataDir, bool fallback)
    {
        var settings = new LocalServiceSettings { threaded = false, consentFile = PathIn(dataDir), consentOnRecord = fallback };
        return new LocalAdsSdk(engine, settings, new LocalWorker(engine, settings));
    }
}
