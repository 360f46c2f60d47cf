using Tally;
using Tally.Game.LevelFiles;
using Tally.Game.Ui;
using Tally.IconMaker;

// Paints the program's icon from the game's own art: the avatar's green "1" in the bundled font
// on the first level's sky, the main screen a player first sees. Run from the repository root:
//   dotnet run --project tools/IconMaker -- src/Tally.Desktop/Tally.ico
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconMaker OUTPUT.ico   (run from the repository root)");
    return 2;
}
var log = new Log();
var levels = LevelLoader.LoadAll(Path.Combine("src", "Tally.Game", "levels"), log);
if (levels.Count == 0 || DigitFont.outlines?.Outline('1') is not { } digit)
{
    Console.Error.WriteLine($"IconMaker: the first level or the font's digit cannot be read ({DigitFont.problem ?? "no level in src/Tally.Game/levels"})");
    return 1;
}
var art = new IconArt(digit, Theme.PlayerColors[0], levels[0].skyTop, levels[0].skyHorizon);
var images = IcoFile.Sizes.Select(size => (size, pixels: art.Paint(size))).ToList();
File.WriteAllBytes(args[0], IcoFile.Write(images));
Console.WriteLine($"IconMaker: wrote {args[0]} ({string.Join(", ", IcoFile.Sizes)} px)");
return 0;
