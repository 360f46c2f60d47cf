namespace Tally.Harness;

/// <summary>
/// Long fault runs kept beside the benchmarks: <c>harness kills N</c>, <c>harness level-fuzz N</c>,
/// <c>harness reloads N</c>, <c>harness fuzz-files [--file NAME] [--cases N] [--seed N]</c> (also
/// <c>fuzz-files …</c> on its own). Each prints its figures and exits non-zero if anything went wrong.
/// </summary>
public static class Harnesses
{
    public static int Run(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "";
        int count = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 0;
        switch (what)
        {
            case "kills": return KillHarness.Run(count > 0 ? count : 1000);
            case KillHarness.ChildCommand: return KillHarness.Child(args[1]);
            case "level-fuzz": return LevelFuzzHarness.Run(count > 0 ? count : 10_000);
            case "reloads": return ReloadHarness.Run(count > 0 ? count : 200);
            case "fuzz-files": return FileFuzzHarness.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: harness kills [N] | level-fuzz [N] | reloads [N] | fuzz-files [--file NAME] [--cases N] [--seed N]");
                return 2;
        }
    }
}
