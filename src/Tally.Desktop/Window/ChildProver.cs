using System.Diagnostics;
using System.Globalization;
using Tally.Game.LevelFiles.Generator;

namespace Tally.Desktop.Window;

/// <summary>
/// Proves a seed in a child process of this very program (--generate), since the level bot
/// plays through the game's process-wide singletons and cannot run beside the live game. The child
/// gets fixed arguments made of integers and a scratch file, no shell, and a time limit.
/// </summary>
public sealed class ChildProver : ILevelProver
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    private readonly string _program;
    private readonly string[] _leading;
    private readonly TimeSpan _timeout;
    private readonly Lock _gate = new();
    private Process? _running;
    private bool _stopped;

    /// <param name="program">The program to start; the app host, or the runtime with <paramref name="leading"/> naming the program's assembly.</param>
    public ChildProver(string program, string[] leading, TimeSpan timeout)
    {
        _program = program;
        _leading = leading;
        _timeout = timeout;
    }

    /// <summary>This process's own program: the app host itself, or "dotnet Tally.Desktop.dll".</summary>
    public static ChildProver? ForThisProgram()
    {
        if (Environment.ProcessPath is not { } path)
            return null;
        bool runtime = Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        // Under the runtime the first argument is the program's assembly.
        string[] leading = runtime ? [Environment.GetCommandLineArgs()[0]] : [];
        return new ChildProver(path, leading, DefaultTimeout);
    }

    public ProofOutcome Prove(int seed, int difficulty)
    {
        string dir = Directory.CreateTempSubdirectory("tally-prove-").FullName;
        try
        {
            string outFile = Path.Combine(dir, LevelProver.FileName);
            var start = new ProcessStartInfo(_program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                CreateNoWindow = true,
            };
            foreach (string a in _leading)
                start.ArgumentList.Add(a);
            start.ArgumentList.Add("--generate");
            start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add("--difficulty");
            start.ArgumentList.Add(difficulty.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add("--out");
            start.ArgumentList.Add(outFile);
            using var child = Started(start);
            if (child is null)
                return new ProofOutcome(null, _stopped ? "the game is closing" : "the prover could not be started");
            child.StandardInput.Close();
            LowerPriority(child);
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(_timeout))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return new ProofOutcome(null, FormattableString.Invariant($"the prover took longer than {_timeout.TotalSeconds:F0} s and was stopped"));
            }
            child.WaitForExit(); // the output is read to its end
            string line = LastLine(output.Result) ?? LastLine(errors.Result) ?? "the prover said nothing";
            if (child.ExitCode != 0 || !File.Exists(outFile))
                return new ProofOutcome(null, FormattableString.Invariant($"{line} (exit {child.ExitCode})"));
            string text = File.ReadAllText(outFile);
            // The child's level is played only if this program's generator makes the same bytes.
            var level = GeneratedLevel.Recognise(seed, difficulty, text);
            return level is null
                ? new ProofOutcome(null, "the prover wrote a level this generator does not make")
                : new ProofOutcome(level, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new ProofOutcome(null, $"the prover failed: {e.Message}");
        }
        finally
        {
            lock (_gate)
                _running = null;
            try
            {
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A scratch folder left in the temporary folder harms nothing.
            }
        }
    }

    /// <summary>The proof is ahead of its time: the game's own frames come first on a busy machine.</summary>
    private static void LowerPriority(Process child)
    {
        try
        {
            child.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            // It has ended already, or the system does not let us: it proves at the usual priority.
        }
    }

    private Process? Started(ProcessStartInfo start)
    {
        lock (_gate)
            return _stopped ? null : _running = Process.Start(start);
    }

    /// <summary>On the way out: ends a proof under way, and starts no other.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            try
            {
                _running?.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // It has just ended by itself.
            }
        }
    }

    private static string? LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
}
