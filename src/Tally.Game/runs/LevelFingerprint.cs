using System.Security.Cryptography;
using Tally.Game.LevelFiles;

namespace Tally.Game.Runs;

/// <summary>A short digest of a level file: a recording made on other contents will not replay the same.</summary>
public static class LevelFingerprint
{
    public static string Of(string directory, string file)
    {
        try
        {
            if (RegularFile.ReadBytes(Path.Combine(directory, file), LevelLoader.MaxFileBytes) is not { } bytes)
                return "";
            var hash = SHA256.HashData(bytes);
            return Convert.ToHexStringLower(hash, 0, 8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file was just read; if it has vanished since, nothing can match it.
            return "";
        }
    }
}
