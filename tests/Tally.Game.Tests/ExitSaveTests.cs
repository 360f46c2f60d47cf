/*
 * Makes the save at exit fail and checks where the message goes: to the log as a single error when
 * logging is on, or else to the console.
 */
using Tally.Desktop.Window;

namespace Tally.Game.Tests;

public class ExitSaveTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_that_fails_at_exit_is_said_once_in_the_log_or_else_on_the_console(bool logOn)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-exit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A file where the data folder should be: the save cannot succeed.
            string blocker = Path.Combine(dir, "blocked");
            File.WriteAllText(blocker, "");
            // The data folder's path runs through a file, so the folder cannot be created.
            var engine = new Engine(new EngineOptions { dataDirectory = Path.Combine(blocker, "data") });
            var log = new MemoryLogSink();
            engine.log.AddSink(log);
            engine.log.enabled = logOn;
            // Gives the store a changed value, so there is progress to save.
            engine.store.SetInt("Cash", 5);
            var console = new StringWriter();

            Assert.False(ExitSave.Run(engine, console));

            string said = logOn ? Assert.Single(log.lines, l => l.level == LogLevel.Error).message : console.ToString().TrimEnd();
            Assert.StartsWith("Progress could not be saved: ", said);
            Assert.True(said.Length > "Progress could not be saved: ".Length);
            // With logging on, the console must stay empty, so the message is not given twice.
            Assert.Equal(logOn, console.ToString().Length == 0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
