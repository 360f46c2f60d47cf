namespace Tally.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly MemoryLogSink _mem = new();

    public StoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_mem);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, KeyValueStore.FileName);

    [Fact]
    public void Values_round_trip_through_the_file_and_types_do_not_mix()
    {
        var s = new KeyValueStore(_log, _dir);
        s.SetInt("Cash", 1234);
        s.SetFloat("currentIncome", 1.05f);
        s.SetInt("Level0Unlocked", 1);
        Assert.True(s.Save());

        var again = new KeyValueStore(_log, _dir);
        Assert.Equal(1234, again.GetInt("Cash", 0));
        Assert.Equal(1.05f, again.GetFloat("currentIncome", 1f));
        Assert.True(again.HasKey("Level0Unlocked"));
        Assert.False(again.HasKey("Level1Unlocked"));
        Assert.Equal(7f, again.GetFloat("Cash", 7f));
        Assert.Equal(9, again.GetInt("currentIncome", 9));
        Assert.Equal(1, again.GetInt("music", 1));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_intact()
    {
        var s = new KeyValueStore(_log, _dir);
        s.SetInt("Cash", 10);
        s.Save();
        s.SetInt("Cash", 99);
        s.beforeReplace = () => throw new IOException("power cut");
        Assert.False(s.Save());
        Assert.Equal(10, new KeyValueStore(_log, _dir).GetInt("Cash", 0));
    }

    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":5")]           // truncated
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]                                        // not the expected shape
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":\"lots\"},\"floats\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Cash\":99999999999},\"floats\":{}}")]
    public void An_unreadable_file_is_moved_aside_with_a_warning_and_defaults_are_served(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new KeyValueStore(_log, _dir);
        Assert.Equal(0, s.GetInt("Cash", 0));
        var aside = Directory.GetFiles(_dir, KeyValueStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(_mem.lines, l => l.level == LogLevel.Warning && l.message.Contains(Path.GetFileName(aside[0])));

        s.SetInt("Cash", 3);
        Assert.True(s.Save());
        Assert.Equal(3, new KeyValueStore(_log, _dir).GetInt("Cash", 0));
    }

    [Fact]
    public void Dirty_values_are_flushed_at_the_end_of_a_frame()
    {
        var e = new Engine(new EngineOptions { dataDirectory = _dir });
        e.store.SetInt("Cash", 42);
        Assert.False(File.Exists(FilePath));
        e.Tick(1 / 60.0);
        Assert.Equal(42, new KeyValueStore(_log, _dir).GetInt("Cash", 0));
    }
}
