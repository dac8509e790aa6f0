namespace Vesk.Engine.Audio;

/// <summary>
/// The engine's audio: a fixed pool of voices played through a device, the enabled sources, and the sound player.
/// Once per frame, after late updates and on unscaled time, it lets the device refill its streams, advances the
/// player's fades and ends the voices that ran out. Overlapping sounds of one clip play together up to
/// <see cref="MaxVoicesPerClip"/>, and all sounds up to <see cref="MaxVoices"/>; past either cap the oldest gives way
/// (for the overall cap, the oldest non-looping voice, so a burst of effects never cuts the music).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int MaxVoices = 32;
    public const int MaxVoicesPerClip = 8;

    readonly AudioVoice[] _voices = new AudioVoice[MaxVoices];
    readonly IndexedList<AudioSource> _sources = new();
    long _serial;

    public AudioSystem(IAudioDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        for (var i = 0; i < MaxVoices; i++) _voices[i] = new AudioVoice(i);
        Player = new SoundPlayer(this);
    }

    public IAudioDevice Device { get; }

    public SoundPlayer Player { get; }

    public override FramePhases Phases => FramePhases.AfterLateUpdate;

    /// <summary>The runtime's audio system; a runtime that has none gets one on the silent device.</summary>
    public static AudioSystem Of(EngineRuntime runtime) =>
        runtime.GetSystem<AudioSystem>() ?? runtime.AddSystem(new AudioSystem(new SilentAudioDevice()));

    /// <summary>The audio system of the current runtime.</summary>
    public static AudioSystem Current => Of(EngineRuntime.Require());

    /// <summary>Unscaled engine seconds of the current frame: sound goes on in real time when the game is paused.</summary>
    internal double Now => Runtime?.FrameClock.UnscaledTime ?? 0;

    /// <summary>Voices that currently sound.</summary>
    public int PlayingVoices
    {
        get
        {
            var n = 0;
            var now = Now;
            foreach (var v in _voices)
                if (v.Active && Device.IsSounding(v, now)) n++;
            return n;
        }
    }

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source)
    {
        StopAll(source);
        _sources.Remove(source);
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool loop, bool oneShot, float scale)
    {
        var now = Now;
        AudioVoice? free = null, oldestOfClip = null, oldestOneShot = null, oldest = null;
        var ofClip = 0;
        foreach (var v in _voices)
        {
            if (v.Active && !Device.IsSounding(v, now)) StopVoice(v, ranOut: true);
            if (!v.Active)
            {
                free ??= v;
                continue;
            }
            if (oldest == null || v.Serial < oldest.Serial) oldest = v;
            if (!v.Loop && (oldestOneShot == null || v.Serial < oldestOneShot.Serial)) oldestOneShot = v;
            if (v.Clip == clip)
            {
                ofClip++;
                if (oldestOfClip == null || v.Serial < oldestOfClip.Serial) oldestOfClip = v;
            }
        }
        var voice = ofClip >= MaxVoicesPerClip ? oldestOfClip! : free ?? oldestOneShot ?? oldest!;
        if (voice.Active) StopVoice(voice, ranOut: false);

        voice.Active = true;
        voice.Source = source;
        voice.Clip = clip;
        voice.Loop = loop;
        voice.OneShot = oneShot;
        voice.Scale = scale;
        voice.Serial = ++_serial;
        voice.StartTime = now;
        voice.Volume = source.EffectiveVolume * scale;
        voice.Muted = source.mute;
        Device.Start(voice, now);
        return voice;
    }

    internal void StopVoice(AudioVoice voice, bool ranOut)
    {
        if (!voice.Active) return;
        Device.Stop(voice, Now, ranOut);
        voice.Active = false;
        var source = voice.Source;
        if (source != null && source._main == voice) source._main = null;
        voice.Source = null;
        voice.Clip = null;
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Active && v.Source == source) StopVoice(v, ranOut: false);
    }

    internal bool IsSounding(AudioVoice voice) => voice.Active && Device.IsSounding(voice, Now);

    internal bool IsPlaying(AudioSource source)
    {
        var now = Now;
        foreach (var v in _voices)
            if (v.Active && v.Source == source && Device.IsSounding(v, now)) return true;
        return false;
    }

    /// <summary>Carries a source's volume and mute to its voices.</summary>
    internal void Refresh(AudioSource source)
    {
        var now = Now;
        foreach (var v in _voices)
        {
            if (!v.Active || v.Source != source) continue;
            v.Volume = source.EffectiveVolume * v.Scale;
            v.Muted = source.mute;
            Device.Apply(v, now);
        }
    }

    protected internal override void Run(FramePhase phase)
    {
        var now = Now;
        Device.Update(now);
        Player.Advance(now);
        foreach (var v in _voices)
            if (v.Active && !Device.IsSounding(v, now)) StopVoice(v, ranOut: true);
    }

    protected internal override void OnSceneUnloaded() => Player.Prune();

    protected internal override void OnDetached()
    {
        foreach (var v in _voices) StopVoice(v, ranOut: false);
        for (var i = 0; i < _sources.Count; i++) _sources[i]._system = null;
        _sources.Clear();
    }
}
