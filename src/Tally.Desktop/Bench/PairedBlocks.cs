using System.Globalization;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>
/// <c>--bench-bare</c>: the game's timed frames in blocks, each followed in the same window by a
/// block of the bare raylib loop drawing the game's last picture and a block of the floor (a clear
/// and a swap), in turns, so a machine that slows down for a while slows all three alike. The game
/// is compared with each by the median over block pairs of the ratio of their block medians.
/// </summary>
public sealed class PairedBlocks
{
    /// <summary>Frames a block: short enough for many pairs, long enough for a steady median.</summary>
    public const int BlockFrames = 20;

    private readonly List<double> _block = new(BlockFrames), _bareBlock = new(BlockFrames), _floorBlock = new(BlockFrames);
    private readonly List<double> _game = new(), _bare = new(), _floor = new();
    private readonly List<double> _gameMedians = new(), _bareMedians = new(), _floorMedians = new();
    private BareRaylibLoop? _loop;
    private bool _failed;
    private int _objects, _canvasCalls, _keptBlocks;

    /// <summary>Takes one timed game frame; true when it ends a block, and <see cref="RunOthers"/> is due.</summary>
    public bool Add(double ms)
    {
        _block.Add(ms);
        return _block.Count == BlockFrames;
    }

    /// <summary>After a full game block: draws one more frame to take its picture, then times a bare and a floor block.</summary>
    internal void RunOthers(Engine engine, RaylibBackend backend)
    {
        if (_failed)
            return;
        if (_loop is null)
        {
            _loop = new BareRaylibLoop();
            if (!_loop.Load(backend.renderer.shaderDirectory))
            {
                _failed = true;
                return;
            }
        }
        var scene = BareScene.Capture(engine, backend);
        (_objects, _canvasCalls) = (scene.objects, scene.canvas.Count);
        if (scene.kept)
            _keptBlocks++;
        _bareBlock.Clear();
        _floorBlock.Clear();
        // Turn about, so neither always runs straight after the game.
        if (_gameMedians.Count % 2 == 0)
        {
            _loop.Frames(scene, BlockFrames, _bareBlock);
            _loop.Floor(BlockFrames, _floorBlock);
        }
        else
        {
            _loop.Floor(BlockFrames, _floorBlock);
            _loop.Frames(scene, BlockFrames, _bareBlock);
        }
        if (_bareBlock.Count < BlockFrames || _floorBlock.Count < BlockFrames)
            return; // the window closed
        _gameMedians.Add(Median(_block));
        _bareMedians.Add(Median(_bareBlock));
        _floorMedians.Add(Median(_floorBlock));
        _game.AddRange(_block);
        _bare.AddRange(_bareBlock);
        _floor.AddRange(_floorBlock);
        _block.Clear();
    }

    internal void Unload() => _loop?.Unload();

    /// <summary>
    /// "bare: 15 block pairs of 20 frames, 122 objects, 55 canvas calls, drawn afresh: game median X ms
    /// (p99 Y), bare X (p99 Y), floor X; game/bare R (pairs L-H), game/floor F (pairs L-H), bare/floor B".
    /// </summary>
    public string Report()
    {
        if (_failed)
            return "bare: the lit shader did not compile; no bare frames timed";
        int pairs = _gameMedians.Count;
        if (pairs == 0)
            return $"bare: fewer than {BlockFrames} game frames timed; no block pairs";
        string how = _keptBlocks == 0 ? "3D drawn afresh as the game did"
            : _keptBlocks == pairs ? "3D shown from a kept picture as the game did"
            : $"3D shown from a kept picture in {_keptBlocks} of {pairs} blocks as the game did";
        var (bareR, bareLow, bareHigh) = RatioOfMedians(_gameMedians, _bareMedians);
        var (floorR, floorLow, floorHigh) = RatioOfMedians(_gameMedians, _floorMedians);
        var (bareFloor, _, _) = RatioOfMedians(_bareMedians, _floorMedians);
        return string.Create(CultureInfo.InvariantCulture,
            $"bare: {pairs} block pairs of {BlockFrames} frames, {_objects} objects, {_canvasCalls} canvas calls, {how}: "
            + $"game median {Median(_game):F2} ms (p99 {P99(_game):F2}), bare {Median(_bare):F2} ms (p99 {P99(_bare):F2}), floor {Median(_floor):F2} ms (p99 {P99(_floor):F2}); "
            + $"game/bare {bareR:F2} (pairs {bareLow:F2}-{bareHigh:F2}), game/floor {floorR:F2} (pairs {floorLow:F2}-{floorHigh:F2}), bare/floor {bareFloor:F2}");
    }

    /// <summary>The median, lowest and highest over pairs of <paramref name="a"/>[i] / <paramref name="b"/>[i].</summary>
    public static (double median, double low, double high) RatioOfMedians(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var r = new List<double>(a.Count);
        for (int i = 0; i < a.Count && i < b.Count; i++)
            r.Add(a[i] / Math.Max(1e-6, b[i]));
        return r.Count == 0 ? (0, 0, 0) : (Median(r), r.Min(), r.Max());
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double P99(List<double> values)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
    }
}
