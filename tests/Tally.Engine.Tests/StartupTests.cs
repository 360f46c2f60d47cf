/*
 * Folder and version rules are tested through functions that take the platform, the environment
 * lookup and the paths as arguments, so the cases don't depend on the machine they run on. Only
 * the last test starts an engine and touches the disk.
 */
namespace Tally.Tests;

/// <summary>Where a first start keeps its files, what version it reports, and that nothing it logs while starting is lost.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/tally")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/tally")]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/tally")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/tally")]
    public void Linux_uses_the_xdg_data_home_when_it_is_absolute(string? xdg, string home, string expected)
    {
        // The lookup answers to this one variable name alone, and appData is a path that would
        // show up in the result if the Windows rule were used by mistake. A relative value is
        // ignored just like an empty one.
        string got = DataFolder.Resolve(windows: false, name => name == "XDG_DATA_HOME" ? xdg : null, home, appData: "/unused");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Windows_uses_the_roaming_app_data_and_ignores_xdg()
    {
        // The lookup answers every name with a path, so any use of it would change the result.
        string got = DataFolder.Resolve(windows: true, _ => "/data/xdg", "/home/ann", appData: "/roaming");
        Assert.Equal(Path.Join("/roaming", "Tally"), got);
    }

    [Fact]
    public void No_home_never_lands_in_the_working_directory()
    {
        // With nothing to go on the folder must still be absolute, because a relative one would
        // depend on where the program was started.
        string got = DataFolder.Resolve(windows: false, _ => null, home: "", appData: "");
        Assert.True(Path.IsPathRooted(got), got);
    }

    /// <summary>
    /// What follows the plus sign is cut to seven characters, so 1a311728c0ffee becomes 1a31172; a
    /// shorter one is kept whole and an empty one loses its brackets. A missing version reads as
    /// 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+1a311728c0ffee", "0.1.0 (1a31172)")]
    [InlineData("0.1.0+abc", "0.1.0 (abc)")]
    [InlineData("0.1.0+", "0.1.0")]
    [InlineData("0.2.0-beta", "0.2.0-beta")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void Versions_read_as_number_and_short_commit(string? informational, string expected) =>
        Assert.Equal(expected, BuildInfo.Describe(informational));

    [Fact]
    public void The_build_carries_a_version_and_the_log_header_names_it()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildInfo.version);
        Assert.StartsWith($"Tally {BuildInfo.version} on ", BuildInfo.logHeader);
    }

    [Fact]
    public void A_store_warning_while_the_engine_starts_reaches_the_given_log()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The broken file must be there before the engine is built, as the store reads it
            // during construction. The sink is attached earlier still, so it gets the warning
            // directly.
            File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{ not json");
            var log = new Log();
            var lines = new MemoryLogSink();
            log.AddSink(lines);

            var engine = new Engine(new EngineOptions { dataDirectory = dir, log = log });

            Assert.Same(log, engine.log);
            Assert.Contains(lines.messages, m => m.StartsWith($"{KeyValueStore.FileName} could not be read", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
