namespace Vesk.Engine.Audio;

/// <summary>
/// One sound being played: a clip on a source, from a start time. The audio system owns a fixed pool of them,
/// so starting a sound allocates nothing; a device reads them and may keep its own state per <see cref="Index"/>.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(int index) => Index = index;

    /// <summary>The voice's slot in the pool, 0 to <see cref="AudioSystem.MaxVoices"/> - 1.</summary>
    public int Index { get; }

    public AudioSource? Source { get; internal set; }
    public AudioClip? Clip { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>True for a one-shot started with PlayOneShot, false for the source's own clip.</summary>
    public bool OneShot { get; internal set; }

    /// <summary>Unscaled engine seconds at the start.</summary>
    public double StartTime { get; internal set; }

    /// <summary>The volume it plays at: source volume × one-shot scale × the sound player's fade.</summary>
    public float Volume { get; internal set; }

    public bool Muted { get; internal set; }

    internal bool Active;
    internal float Scale = 1f;
    // Start order, so the oldest voice is the one that gives way.
    internal long Serial;
}

/// <summary>
/// Where voices sound. The window host opens the real one; the silent one stands in everywhere else. Every call
/// comes from the main thread with the unscaled engine time of the current frame.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when nothing reaches a speaker.</summary>
    bool IsSilent { get; }

    void Start(AudioVoice voice, double now);

    /// <summary>Ends the voice: stopped, or <paramref name="ranOut"/> when it reached its end by itself.</summary>
    void Stop(AudioVoice voice, double now, bool ranOut);

    /// <summary>The voice's volume or mute may have changed.</summary>
    void Apply(AudioVoice voice, double now);

    /// <summary>Whether the voice still sounds; a voice that does not is ended by the audio system.</summary>
    bool IsSounding(AudioVoice voice, double now);

    /// <summary>Once per frame: refills streams.</summary>
    void Update(double now);
}

public enum AudioEventKind { Start, Stop, End, Volume, Mute }

/// <summary>One line of the silent device's journal.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, int Voice, AudioClip? Clip, string Source, float Volume, bool Muted, bool Loop)
{
    public override string ToString() => Kind switch
    {
        AudioEventKind.Volume => Source + " volume " + Volume.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        AudioEventKind.Mute => Source + (Muted ? " mute" : " unmute"),
        _ => Source + " " + Kind.ToString().ToLowerInvariant() + " " + Clip?.name,
    };
}

/// <summary>
/// A device with no output that still keeps time: a voice sounds for its clip's length on the engine clock (a
/// looping one until stopped), so playing states, one-shot ends and fades behave as they would with sound. It
/// keeps a journal of starts, stops, ends, volumes and mutes in a fixed ring (the newest
/// <see cref="JournalCapacity"/> lines), so steady play allocates nothing.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public const int JournalCapacity = 4096;

    readonly AudioEvent[] _ring = new AudioEvent[JournalCapacity];
    readonly float[] _volume = new float[AudioSystem.MaxVoices];
    readonly bool[] _muted = new bool[AudioSystem.MaxVoices];
    int _next, _count;

    public bool IsSilent => true;

    public void Start(AudioVoice voice, double now)
    {
        _volume[voice.Index] = voice.Volume;
        _muted[voice.Index] = voice.Muted;
        Write(now, AudioEventKind.Start, voice);
    }

    public void Stop(AudioVoice voice, double now, bool ranOut) => Write(now, ranOut ? AudioEventKind.End : AudioEventKind.Stop, voice);

    public void Apply(AudioVoice voice, double now)
    {
        var i = voice.Index;
        if (_volume[i] != voice.Volume)
        {
            _volume[i] = voice.Volume;
            Write(now, AudioEventKind.Volume, voice);
        }
        if (_muted[i] != voice.Muted)
        {
            _muted[i] = voice.Muted;
            Write(now, AudioEventKind.Mute, voice);
        }
    }

    public bool IsSounding(AudioVoice voice, double now) =>
        voice.Clip != null && (voice.Loop ? voice.Clip.length > 0 : now - voice.StartTime < voice.Clip.length);

    public void Update(double now) { }

    void Write(double now, AudioEventKind kind, AudioVoice v)
    {
        _ring[_next] = new AudioEvent(now, kind, v.Index, v.Clip, v.Source?.Name ?? "", v.Volume, v.Muted, v.Loop);
        _next = (_next + 1) % JournalCapacity;
        if (_count < JournalCapacity) _count++;
    }

    /// <summary>The journal, oldest first.</summary>
    public AudioEvent[] Journal
    {
        get
        {
            var result = new AudioEvent[_count];
            var first = (_next - _count + JournalCapacity) % JournalCapacity;
            for (var i = 0; i < _count; i++) result[i] = _ring[(first + i) % JournalCapacity];
            return result;
        }
    }

    public void ClearJournal() => _next = _count = 0;
}
