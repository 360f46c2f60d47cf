using System.Runtime.InteropServices;

namespace Tally.Desktop.Bench;

/// <summary>
/// What the calling thread has had of the machine so far: processor time, and how often it gave up
/// its core (waiting on something) or had it taken away (another thread's turn). For the frame
/// bench: a slow frame whose thread ran for much less than the frame lasted was waiting or pushed
/// aside, not working. Linux only; elsewhere every figure stays zero.
/// </summary>
public sealed partial class ThreadUsage
{
    public readonly record struct Sample(long cpuMicroseconds, long waits, long preemptions, long pageFaults);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long utimeSec, utimeUsec, stimeSec, stimeUsec;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    private const int RusageThread = 1;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);

    private bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>The calling thread's figures so far.</summary>
    public Sample Now()
    {
        if (_unavailable)
            return default;
        try
        {
            if (GetRusage(RusageThread, out var u) != 0)
                return default;
            long cpu = (u.utimeSec + u.stimeSec) * 1_000_000 + u.utimeUsec + u.stimeUsec;
            return new Sample(cpu, u.nvcsw, u.nivcsw, u.minflt + u.majflt);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return default;
        }
    }
}
