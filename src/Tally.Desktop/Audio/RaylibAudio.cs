/*
 * Ties engine voices to raylib sounds through each voice's outputState, which holds a private
 * Handle while the voice sounds. Open has to run first, since the other calls do nothing useful
 * until it has found a device. Start adds a voice to _playing; Update, run each frame, drops it
 * once it has played out, and Stop drops it at once, both handing its resources back through
 * Release. Close undoes it all in dependency order: voices, pooled aliases, the sounds they were
 * made from, then the device.
 */
using Raylib = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace Tally.Desktop.Audio;

/// <summary>
/// Plays the engine's audio through raylib; silent when there is no audio device. Each clip becomes
/// one sound (built from its samples, kept per clip); every voice plays on an alias of it, so
/// one-shots overlap. A voice that starts looping (the music) is streamed instead, so it wraps
/// without a seam.
/// </summary>
public sealed class RaylibAudio : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    /// <summary>
    /// Aliases whose voices have ended, kept per clip because an alias shares the samples of the
    /// sound it was made from. They must be unloaded before the sounds in _sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, Stack<Sound>> _freeAliases = new();
    private readonly List<AudioVoice> _playing = new();

    // Handles of voices that have ended, for the next start: a sound's start allocates nothing.
    private readonly Stack<Handle> _freeHandles = new();
    private Engine? _engine;
    private bool _ready;
    private bool _paused;

    /// <summary>
    /// What one sounding voice owns: a stream when stream is set, otherwise an alias. Code tests
    /// stream first, because alias is only a default value on a streamed voice.
    /// </summary>
    private sealed class Handle
    {
        public Sound alias;
        public StreamedVoice? stream;
    }

    public void Open(Engine engine)
    {
        _engine = engine;
        try
        {
            AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library, or one lacking an expected function, counts as having no
            // device, so the game still starts.
            _ready = false;
        }
        if (!_ready)
        {
            engine.log.Info("No audio device; the game runs silent.");
            return;
        }
        engine.audio.output = this;
    }

    /// <summary>Called once a frame after the engine's frame.</summary>
    public void Update(Engine engine)
    {
        // A held sound is not playing: left alone, a loop would be started over.
        if (!_ready || _paused)
            return;
        // Walks backwards so that RemoveAt(i) shifts only entries already visited.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var v = _playing[i];
            if (v.outputState is not Handle h)
            {
                _playing.RemoveAt(i);
                continue;
            }
            if (h.stream is { } stream)
            {
                // Feed does two jobs: it refills the stream's buffers, which would run dry if this
                // were skipped for long, and it reports whether anything is left to hear.
                if (!stream.Feed())
                {
                    Release(v, h);
                    _playing.RemoveAt(i);
                }
                continue;
            }
            if (Raylib.IsSoundPlaying(h.alias))
                continue;
            // Reached by a voice that started as a one-shot and had loop set later. It keeps its
            // alias and is replayed from here each time it ends.
            if (v.loop && !v.isStopped)
            {
                Raylib.PlaySound(h.alias);
                continue;
            }
            Release(v, h);
            _playing.RemoveAt(i);
        }
    }

    public void Close()
    {
        // Steps down only if this object is still the engine's output; one installed since then is
        // left in place.
        if (_engine is not null && ReferenceEquals(_engine.audio.output, this))
            _engine.audio.output = new NullAudioOutput();
        if (!_ready)
            return;
        foreach (var v in _playing)
        {
            if (v.outputState is Handle { stream: { } stream })
            {
                stream.Dispose();
                v.outputState = null;
            }
            else if (v.outputState is Handle h)
            {
                Raylib.StopSound(h.alias);
                Raylib.UnloadSoundAlias(h.alias);
                v.outputState = null;
            }
        }
        _playing.Clear();
        // Voices in _playing have given up their aliases above, so with the pool emptied no alias
        // outlives its sound.
        foreach (var stack in _freeAliases.Values)
            foreach (var a in stack)
                Raylib.UnloadSoundAlias(a);
        _freeAliases.Clear();
        _freeHandles.Clear();
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    // ----- IAudioOutput -----

    /// <summary>Where starting sounds and following the voices report their time; null while nothing measures.</summary>
    public IFrameProbe? probe { get; init; }

    public void Start(AudioVoice voice)
    {
        if (!_ready || voice.clip.frames == 0)
            return;
        probe?.Begin(ProbePoint.SoundStart);
        StartVoice(voice);
        probe?.End(ProbePoint.SoundStart);
    }

    private void StartVoice(AudioVoice voice)
    {
        if (voice.loop)
        {
            StartStream(voice);
            return;
        }
        if (SoundFor(voice.clip) is not { } sound)
            return;
        var stack = _freeAliases.TryGetValue(voice.clip, out var s) ? s : null;
        // Three overlapping starts of one clip load three aliases; a fourth start after one of
        // them has ended reuses that one.
        var alias = stack is { Count: > 0 } ? stack.Pop() : Raylib.LoadSoundAlias(sound);
        var h = _freeHandles.Count > 0 ? _freeHandles.Pop() : new Handle();
        h.alias = alias;
        h.stream = null;
        voice.outputState = h;
        // Has to come before PlaySound: a reused alias still carries the volume and pitch of its
        // last voice.
        Apply(voice, h);
        Raylib.PlaySound(alias);
        _playing.Add(voice);
    }

    private void StartStream(AudioVoice voice)
    {
        var stream = new StreamedVoice(voice.clip, loop: true);
        if (!stream.valid)
        {
            _engine?.log.Warning($"Sound '{voice.clip.name}' could not be streamed.");
            return;
        }
        var h = new Handle { stream = stream };
        voice.outputState = h;
        Apply(voice, h);
        // The stream began playing in its constructor, so one started during a pause has to be
        // held here.
        if (_paused)
            stream.SetPaused(true);
        _playing.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        if (!_ready || voice.outputState is not Handle h)
            return;
        // Only an alias needs stopping here, as Release disposes a stream and that stops it.
        if (h.stream is null)
            Raylib.StopSound(h.alias);
        Release(voice, h);
        _playing.Remove(voice);
    }

    public void Changed(AudioVoice voice)
    {
        if (_ready && voice.outputState is Handle h)
            Apply(voice, h);
    }

    public void SetPaused(bool paused)
    {
        // Stored even without a device, and read by Update, which must not take a held sound for
        // an ended one.
        _paused = paused;
        if (!_ready)
            return;
        foreach (var v in _playing)
        {
            if (v.outputState is not Handle h)
                continue;
            if (h.stream is { } stream)
                stream.SetPaused(paused);
            else if (paused)
                Raylib.PauseSound(h.alias);
            else
                Raylib.ResumeSound(h.alias);
        }
    }

    private static void Apply(AudioVoice v, Handle h)
    {
        if (h.stream is { } stream)
        {
            // Clearing loop on a stream doesn't cut it off: the reader runs to the clip's end,
            // then Feed returns false and Update releases the voice.
            stream.loop = v.loop;
            stream.Apply(v.volume, v.pitch);
            return;
        }
        Raylib.SetSoundVolume(h.alias, v.volume);
        Raylib.SetSoundPitch(h.alias, v.pitch);
    }

    /// <summary>
    /// Expects a voice that is no longer sounding, since its alias may go straight to another
    /// voice. Clearing outputState turns a later Stop or Changed for this voice into a no-op.
    /// Streamed voices return early, so only alias handles are pooled.
    /// </summary>
    private void Release(AudioVoice v, Handle h)
    {
        v.outputState = null;
        if (h.stream is { } stream)
        {
            stream.Dispose();
            return;
        }
        if (!_freeAliases.TryGetValue(v.clip, out var stack))
            _freeAliases[v.clip] = stack = new Stack<Sound>();
        stack.Push(h.alias);
        h.alias = default;
        _freeHandles.Push(h);
    }

    private unsafe Sound? SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s))
            return s;
        if (clip.frames == 0)
            return null;
        // The samples need pinning only for the load, because raylib copies them into a buffer of
        // its own.
        fixed (float* p = clip.data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.frames,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        // A failed load isn't cached, so each later start of the clip tries again and warns again.
        if (s.FrameCount == 0)
        {
            _engine?.log.Warning($"Sound '{clip.name}' could not be loaded.");
            return null;
        }
        _sounds[clip] = s;
        return s;
    }
}
