using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Tally.Desktop.Audio;
using Tally.Desktop.Render;

namespace Tally.Desktop.Bench;

/// <summary>What one frame spent its time on, in milliseconds, with the counts behind the costs.</summary>
public struct FrameParts
{
    public double total, logic, input, activation, store, audioStart, audioUpdate, begin, layout, scene, preload, canvas, present;
    public double upload, atlas, gcPause, jit;
    public int meshes, textures, atlases, sounds, jitMethods, gen0, gen1, gen2;

    /// <summary>The last collection in the frame, e.g. "GC gen 1 (blocking, compacting)"; null for none.</summary>
    public string? gcKind;

    /// <summary>Milliseconds of each part of the engine's frame (by <see cref="ProbePoint"/>), and the fixed steps it ran.</summary>
    public double[]? tick;
    public int fixedSteps;

    /// <summary>The frame's slowest hook call, e.g. "Player.Update 3.2"; null when none took a tenth of a millisecond.</summary>
    public string? slowestHook;

    /// <summary>The main thread's processor time in the frame, the times it waited or was pushed off its core, and its page faults.</summary>
    public double cpu;
    public long waits, preemptions, pageFaults;
}

/// <summary>
/// For the frame bench: reads the probe's running totals (scene switch, store, audio, drawing,
/// uploads, fonts) and the runtime's (collections, compiles) around every frame, and keeps the
/// frames over a 60th of a second with what each was spent on.
/// </summary>
public sealed class FrameCauses
{
    /// <summary>A frame longer than this misses a 60 Hz display's refresh.</summary>
    public const double SlowMs = 1000.0 / 60;

    /// <summary>A frame longer than this leaves too little margin: a busier machine pushes it over <see cref="SlowMs"/>.</summary>
    public const double NearMs = 12;

    private struct Totals
    {
        public long activation, store, audioStart, audioUpdate, begin, layout, scene, preload, canvas, present, upload, atlas, gcPause, jit;
        public int meshes, textures, atlases, sounds, gen0, gen1, gen2;
        public long jitMethods;
        public long[] tick;
        public long fixedSteps;
        public ThreadUsage.Sample thread;
    }

    private readonly record struct Slow(int frame, string scene, int sinceSwitch, FrameParts parts);

    private readonly Engine _engine;
    private readonly FrameProbe _probe;
    private readonly ThreadUsage _thread = new();
    private readonly List<Slow> _slow = new(256);
    private readonly List<string> _collections = new();
    private Totals _before;
    private readonly long[] _ticksBefore = new long[FrameProbe.TickParts], _ticksAfter = new long[FrameProbe.TickParts];
    private double _worstWork;
    private int _worstWorkFrame = -1;
    private ProbePoint _worstWorkPart;
    private double _worstWorkCpu;
    private long _worstWorkPreemptions;
    private int _frames, _switchFrame;
    private string _scene = "";
    private double _worst;
    private Slow? _first;
    private int _worstFrame = -1;

    /// <param name="probe">The probe the frames report to; with its calls timed, a slow frame's slowest one is named.</param>
    public FrameCauses(Engine engine, FrameProbe probe)
    {
        _engine = engine;
        _probe = probe;
    }

    /// <summary>Call before a timed frame.</summary>
    public void Begin() => _before = Read(_ticksBefore);

    /// <summary>Call after it, with its time and the scene it switched to, if it did.</summary>
    public void End(int frame, double ms, string? switchedTo)
    {
        bool first = _frames++ == 0;
        if (switchedTo is not null)
            (_scene, _switchFrame) = (switchedTo, frame);
        else if (_scene.Length == 0)
            (_scene, _switchFrame) = (_engine.scenes.activeScene.name, frame);
        // The window's first picture is its start-up (first draws, first compiles): nothing moved
        // before it to stutter, so it is told apart from the frames that follow.
        if (first)
        {
            _first = new Slow(frame, _scene, 0, Parts(ms, _before, Read(_ticksAfter)));
            return;
        }
        if (ms > _worst)
            (_worst, _worstFrame) = (ms, frame);
        var after = Read(_ticksAfter);
        NoteWork(frame, _before, after);
        if (after.gen0 + after.gen1 + after.gen2 > _before.gen0 + _before.gen1 + _before.gen2)
            NoteCollection(frame, ms, _before, after);
        if (ms <= NearMs)
            return;
        var parts = Parts(ms, _before, after);
        parts.tick = new double[FrameProbe.TickParts];
        for (int i = 0; i < parts.tick.Length; i++)
            parts.tick[i] = (after.tick[i] - _before.tick[i]) * 1000.0 / Stopwatch.Frequency;
        parts.fixedSteps = (int)(after.fixedSteps - _before.fixedSteps);
        // Reading the window's events can wait on the window system; that is not the game's work.
        parts.input = Math.Min(parts.logic, parts.tick[(int)ProbePoint.Input]);
        parts.logic -= parts.input;
        double hookMs = _probe.slowestCallTicks * 1000.0 / Stopwatch.Frequency;
        if (_probe.slowestCall is { } hook && hookMs >= 0.1)
            parts.slowestHook = string.Create(CultureInfo.InvariantCulture, $"{hook} in {_probe.slowestCallPart} {hookMs:F1}");
        parts.cpu = (after.thread.cpuMicroseconds - _before.thread.cpuMicroseconds) / 1000.0;
        parts.waits = after.thread.waits - _before.thread.waits;
        parts.preemptions = after.thread.preemptions - _before.thread.preemptions;
        parts.pageFaults = after.thread.pageFaults - _before.thread.pageFaults;
        if (parts.gen0 + parts.gen1 + parts.gen2 > 0)
        {
            var gc = GC.GetGCMemoryInfo(GCKind.Any);
            parts.gcKind = $"GC gen {gc.Generation} ({(gc.Concurrent ? "background" : "blocking")}{(gc.Compacted ? ", compacting" : "")}, {gc.PromotedBytes / (1024 * 1024)} MB kept)";
        }
        _slow.Add(new Slow(frame, _scene, frame - _switchFrame, parts));
    }

    public int slowFrames => _slow.Count(s => s.parts.total > SlowMs);

    // Every collection after the first frame: whether it came where the frame had room for it.
    private void NoteCollection(int frame, double ms, in Totals before, in Totals after)
    {
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        double pause = (after.gcPause - before.gcPause) / (double)TimeSpan.TicksPerMillisecond;
        // Each collection counts in its own generation and every younger one.
        _collections.Add(string.Create(CultureInfo.InvariantCulture,
            $"frame {frame} ({_engine.scenes.activeScene.name}) {ms:F1} ms: {after.gen0 - before.gen0}/{after.gen1 - before.gen1}/{after.gen2 - before.gen2} {pause:F1} ms, last gen {gc.Generation} kept {gc.PromotedBytes / (1024.0 * 1024):F1} MB"));
    }

    /// <summary>
    /// The game's own work in a frame: the engine's frame without polling the window and drawing.
    /// Its worst is what a player would feel on a machine whose drawing keeps up; the frame time
    /// itself also holds what the window system and the GL driver took.
    /// </summary>
    private void NoteWork(int frame, in Totals before, in Totals after)
    {
        long work = 0, largest = -1;
        var part = ProbePoint.Update;
        for (int i = 0; i < after.tick.Length; i++)
        {
            if (i is (int)ProbePoint.Input or (int)ProbePoint.Render)
                continue;
            long d = after.tick[i] - before.tick[i];
            work += d;
            if (d > largest)
                (largest, part) = (d, (ProbePoint)i);
        }
        double ms = work * 1000.0 / Stopwatch.Frequency;
        if (ms <= _worstWork)
            return;
        (_worstWork, _worstWorkFrame, _worstWorkPart) = (ms, frame, part);
        _worstWorkCpu = (after.thread.cpuMicroseconds - before.thread.cpuMicroseconds) / 1000.0;
        _worstWorkPreemptions = after.thread.preemptions - before.thread.preemptions;
    }

    private Totals Read(long[] tick)
    {
        var p = _probe;
        p.CopyTo(tick);
        return new Totals
        {
            tick = tick,
            fixedSteps = p.Count(ProbePoint.FixedUpdate),
            thread = _thread.Now(),
            activation = p.Ticks(ProbePoint.SceneSwitch),
            store = p.Ticks(ProbePoint.StoreSave),
            audioStart = p.Ticks(ProbePoint.SoundStart),
            sounds = (int)p.Count(ProbePoint.SoundStart),
            audioUpdate = p.Ticks(ProbePoint.AudioUpdate),
            begin = p.Ticks(ProbePoint.FrameBegin),
            layout = p.Ticks(ProbePoint.CanvasLayout),
            scene = p.Ticks(ProbePoint.Scene3D),
            preload = p.Ticks(ProbePoint.Preload),
            canvas = p.Ticks(ProbePoint.CanvasDraw),
            present = p.Ticks(ProbePoint.Present),
            upload = p.Ticks(ProbePoint.MeshUpload) + p.Ticks(ProbePoint.TextureUpload),
            meshes = (int)p.Count(ProbePoint.MeshUpload),
            textures = (int)p.Count(ProbePoint.TextureUpload),
            atlas = p.Ticks(ProbePoint.FontAtlas),
            atlases = (int)p.Count(ProbePoint.FontAtlas),
            gcPause = GC.GetTotalPauseDuration().Ticks,
            gen0 = GC.CollectionCount(0),
            gen1 = GC.CollectionCount(1),
            gen2 = GC.CollectionCount(2),
            jit = JitInfo.GetCompilationTime(currentThread: true).Ticks,
            jitMethods = JitInfo.GetCompiledMethodCount(currentThread: true),
        };
    }

    private static FrameParts Parts(double ms, in Totals a, in Totals b)
    {
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        static double SpanMs(long ticks) => ticks / (double)TimeSpan.TicksPerMillisecond;
        var p = new FrameParts
        {
            total = ms,
            activation = Ms(b.activation - a.activation),
            store = Ms(b.store - a.store),
            audioStart = Ms(b.audioStart - a.audioStart),
            sounds = b.sounds - a.sounds,
            audioUpdate = Ms(b.audioUpdate - a.audioUpdate),
            begin = Ms(b.begin - a.begin),
            layout = Ms(b.layout - a.layout),
            scene = Ms(b.scene - a.scene),
            preload = Ms(b.preload - a.preload),
            canvas = Ms(b.canvas - a.canvas),
            present = Ms(b.present - a.present),
            upload = Ms(b.upload - a.upload),
            meshes = b.meshes - a.meshes,
            textures = b.textures - a.textures,
            atlas = Ms(b.atlas - a.atlas),
            atlases = b.atlases - a.atlases,
            gcPause = SpanMs(b.gcPause - a.gcPause),
            gen0 = b.gen0 - a.gen0,
            gen1 = b.gen1 - a.gen1,
            gen2 = b.gen2 - a.gen2,
            jit = SpanMs(b.jit - a.jit),
            jitMethods = (int)(b.jitMethods - a.jitMethods),
        };
        // Whatever the frame spent outside the parts measured on their own: updates, physics, tweens.
        p.logic = Math.Max(0, ms - p.activation - p.store - p.audioUpdate - p.begin - p.layout - p.scene - p.preload - p.canvas - p.present);
        return p;
    }

    /// <summary>
    /// The one thing a slow frame is named for: the largest part, where a specific cost (a collection,
    /// compiling, an upload, a font atlas, the store, starting sounds) that makes up at least half of
    /// it is named instead, with the part it fell in.
    /// </summary>
    public static string Cause(in FrameParts p)
    {
        int gen = p.gen2 > 0 ? 2 : p.gen1 > 0 ? 1 : 0;
        (string name, double ms)[] specific =
        [
            (p.gcKind ?? (p.gen0 + p.gen1 + p.gen2 > 0 ? $"GC gen {gen}" : "GC"), p.gcPause),
            ($"JIT of {p.jitMethods} methods", p.jit),
            (Uploads(p), p.upload),
            ($"font atlas ({p.atlases})", p.atlas),
            ("store write", p.store),
            ($"sound start ({p.sounds})", p.audioStart),
        ];
        (string name, double ms)[] phases =
        [
            ("game logic", Math.Max(0, p.logic - p.audioStart)),
            ("window input", p.input),
            ("scene activation", p.activation),
            ("frame begin (driver)", p.begin),
            ("canvas layout", p.layout),
            ("3D draw", p.scene),
            ("GPU preload", p.preload),
            ("canvas draw", p.canvas),
            ("buffer swap (driver)", p.present),
            ("audio update", p.audioUpdate),
        ];
        var top = Largest(specific);
        var phase = Largest(phases);
        // Game logic that took long while the thread mostly stood aside for other threads of the
        // machine was waiting for a core, not working.
        if (phase.name == "game logic" && p.preemptions > 0 && p.cpu > 0 && p.total - p.cpu >= phase.ms / 2)
            phase.name = "game logic, thread off its core";
        if (top.ms >= phase.ms)
            return top.name;
        return top.ms >= phase.ms / 2 ? $"{top.name} in {phase.name}" : phase.name;
    }

    private static string Uploads(in FrameParts p) =>
        p.textures == 0 ? $"GPU upload of {p.meshes} meshes"
        : p.meshes == 0 ? $"GPU upload of {p.textures} textures"
        : $"GPU upload of {p.meshes} meshes and {p.textures} textures";

    private static (string name, double ms) Largest((string name, double ms)[] parts)
    {
        var best = parts[0];
        foreach (var x in parts)
            if (x.ms > best.ms)
                best = x;
        return best;
    }

    /// <summary>
    /// The first frame, then each later frame over <see cref="SlowMs"/> with its cause and parts, then
    /// the worst of them and the count per cause.
    /// </summary>
    public string Report(string what)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var byCause = new Dictionary<string, int>();
        var nearCauses = new Dictionary<string, int>();
        string worstCause = "";
        if (_first is { } f)
            Line(sb, f, "first frame", Cause(f.parts));
        int slow = 0;
        foreach (var s in _slow)
        {
            string cause = Cause(s.parts);
            bool over = s.parts.total > SlowMs;
            var counts = over ? byCause : nearCauses;
            counts[cause] = counts.GetValueOrDefault(cause) + 1;
            slow += over ? 1 : 0;
            if (s.frame == _worstFrame)
                worstCause = cause;
            Line(sb, s, over ? "slow frame" : "near frame", cause);
        }
        if (_collections.Count > 0)
            sb.Append(inv, $"{what}: collections after the first frame: {string.Join("; ", _collections)}\n");
        if (_worstWorkFrame >= 0)
            sb.Append(inv, $"{what}: heaviest game work (the engine's frame without window input and drawing) {_worstWork:F2} ms in frame {_worstWorkFrame}, mostly {_worstWorkPart} (the main thread ran {_worstWorkCpu:F1} ms of that whole frame, {_worstWorkPreemptions} preemptions)\n");
        sb.Append(inv, $"{what}: {_frames} frames, first {_first?.parts.total ?? 0:F2} ms (start-up), then worst {_worst:F2} ms (frame {_worstFrame}{(worstCause.Length > 0 ? ", " + worstCause : "")}), {slow} frames over {SlowMs:F1} ms");
        Counts(sb, byCause);
        sb.Append(inv, $"; {_slow.Count - slow} more over {NearMs:F0} ms");
        Counts(sb, nearCauses);
        return sb.ToString();
    }

    private static void Counts(StringBuilder sb, Dictionary<string, int> byCause)
    {
        if (byCause.Count == 0)
            return;
        sb.Append(": ");
        bool first = true;
        foreach (var (cause, n) in byCause.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(first ? "" : ", ")}{n} {cause}");
            first = false;
        }
    }

    private static void Line(StringBuilder sb, in Slow s, string label, string cause)
    {
        var inv = CultureInfo.InvariantCulture;
        var p = s.parts;
        sb.Append(inv, $"{label} {s.frame} ({s.scene}, {s.sinceSwitch} frames in): {p.total:F2} ms, {cause}; ");
        sb.Append(inv, $"logic {p.logic:F1}, input {p.input:F1}, switch {p.activation:F1}, store {p.store:F1}, sounds {p.audioStart:F1}/{p.sounds}, ");
        sb.Append(inv, $"begin {p.begin:F1}, layout {p.layout:F1}, 3D {p.scene:F1}, preload {p.preload:F1}, canvas {p.canvas:F1}, swap {p.present:F1}, audio {p.audioUpdate:F1}; ");
        sb.Append(inv, $"uploads {p.upload:F1} ({p.meshes} meshes, {p.textures} textures), atlases {p.atlas:F1}/{p.atlases}, ");
        sb.Append(inv, $"GC {p.gcPause:F1} ({p.gen0}/{p.gen1}/{p.gen2}), JIT {p.jit:F1}/{p.jitMethods}\n");
        if (p.tick is null)
            return;
        // Where the engine's part of it went, largest first, and whether the thread was working all along.
        sb.Append(inv, $"  engine: {p.fixedSteps} steps");
        var order = Enumerable.Range(0, p.tick.Length).Where(i => p.tick[i] >= 0.05).OrderByDescending(i => p.tick[i]);
        foreach (int i in order)
            sb.Append(inv, $", {(ProbePoint)i} {p.tick[i]:F1}");
        if (p.slowestHook is { } hook)
            sb.Append(inv, $"; slowest hook {hook}");
        sb.Append(inv, $"; thread cpu {p.cpu:F1} ms, {p.waits} waits, {p.preemptions} preemptions, {p.pageFaults} page faults\n");
    }
}
