/*
 * Tests that saves survive a sudden kill by running the same program as parent and child. Run
 * starts a child on a temporary directory, lets it save for a random few milliseconds, kills it,
 * then opens the store itself and compares it with the last save the child reported on standard
 * output. The directory is kept between kills, so the value goes on growing from child to child. A
 * lost, unreadable or torn store makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tally.Harness;

/// <summary>
/// Kills a process that saves the store over and over, at a random moment, N times. After every
/// kill the store must load (nothing kept aside), hold at least the last save the child saw
/// complete, and be one whole snapshot (its two values always written together agree).
/// </summary>
public static class KillHarness
{
    public const string ChildCommand = "kill-child";

    public static int Run(int kills)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(7);
        int lost = 0, unreadable = 0, torn = 0, noSave = 0;
        long lastSeen = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int k = 0; k < kills; k++)
            {
                // Stays -1 until a save is reported; the stored value defaults to 0, so such a
                // round cannot count as lost.
                long acked = -1;
                using var child = Start(dir);
                var ready = new ManualResetEventSlim();
                child.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null)
                        return;
                    // These lines arrive on another thread, hence the event and the interlocked
                    // write. "saved 12" is cut after six characters to give 12.
                    if (e.Data == "ready")
                        ready.Set();
                    else if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
                        Interlocked.Exchange(ref acked, long.Parse(e.Data[6..], CultureInfo.InvariantCulture));
                };
                child.BeginOutputReadLine();
                ready.Wait(TimeSpan.FromSeconds(20));
                // Counted from "ready", which the child prints once its store is open, so the
                // delay is spent in the save loop and not in process startup.
                Thread.Sleep(rng.Next(1, 60));
                child.Kill(entireProcessTree: true);
                // Without a timeout this also waits for the redirected output to be drained, so
                // the last reported save is in before it is read below.
                child.WaitForExit();
                long confirmed = Interlocked.Read(ref acked);

                var log = new Log();
                var store = new KeyValueStore(log, dir);
                if (store.startedAfresh)
                {
                    unreadable++;
                    Console.WriteLine($"kill {k}: the store could not be read");
                    continue;
                }
                long cash = store.GetInt("Cash", 0);
                // A higher value is fine, as the child also saves between reports: after "saved
                // 4", finding 6 passes and finding 3 is a loss.
                if (cash < confirmed)
                {
                    lost++;
                    Console.WriteLine($"kill {k}: saw save {confirmed} complete, found {cash}");
                }
                // Both sides compute the same float product, so exact comparison works.
                if (store.HasKey("Cash") && store.GetFloat("Check", -1) != cash * 0.5f)
                    torn++;
                if (confirmed < 0)
                    noSave++;
                lastSeen = cash;
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills: {kills} in {clock.Elapsed.TotalSeconds:F0} s; lost a completed save: {lost}; unreadable after a kill: {unreadable}; torn snapshots: {torn}; kills before any save completed: {noSave}; last value {lastSeen}"));
        return lost + unreadable + torn == 0 ? 0 : 1;
    }

    private static Process Start(string dir)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        string self = Assembly.GetEntryAssembly()!.Location;
        string host = Environment.ProcessPath!;
        // Under the dotnet host the assembly path must come first in the arguments; otherwise the
        // running executable is the program itself.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            psi.FileName = host;
            psi.ArgumentList.Add(self);
        }
        else
            psi.FileName = host;
        psi.ArgumentList.Add("harness");
        psi.ArgumentList.Add(ChildCommand);
        psi.ArgumentList.Add(dir);
        return Process.Start(psi)!;
    }

    /// <summary>The child: keeps changing two values together and saving them as the game does.</summary>
    public static int Child(string dir)
    {
        var store = new KeyValueStore(new Log(), dir);
        int cash = store.GetInt("Cash", 0);
        Console.WriteLine("ready");
        // Has no exit: the child ends only when it is killed.
        for (long i = 0; ; i++)
        {
            cash++;
            store.SetInt("Cash", cash);
            store.SetFloat("Check", cash * 0.5f);
            // Most frames only hand the snapshot over; every few, wait for the writer and report.
            if (i % 4 == 3)
            {
                // Reported only when Flush returns true, because the parent holds the store to
                // every number printed here.
                if (store.Flush())
                    Console.WriteLine("saved " + cash.ToString(CultureInfo.InvariantCulture));
            }
            else
                store.FlushIfDirty();
        }
    }
}
