namespace Vesk.Engine.Audio;

/// <summary>
/// Plays clips on its object: its own clip with <see cref="Play"/>, and any number of one-shots beside it. It counts
/// as playing while any of its sounds still sounds. Disabling or destroying it, or its object, ends its sounds at once.
/// </summary>
public sealed class AudioSource : Behaviour, IIndexedMember
{
    float _volume = 1f;
    bool _mute, _loop;
    // The sound player's volume scale and fade, on top of the source's own volume.
    float _gain = 1f;
    internal AudioSystem? _system;
    int IIndexedMember.ListIndex { get; set; } = -1;
    internal AudioVoice? _main;

    public AudioClip? clip { get; set; }

    /// <summary>0 to 1; other values are clamped (NaN reads as 0).</summary>
    public float volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            _system?.Refresh(this);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            _system?.Refresh(this);
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip; changing it affects the clip already playing.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main == null || _main.Loop == value) return;
            _main.Loop = value;
            _system?.Refresh(this);
        }
    }

    internal float Gain
    {
        get => _gain;
        set
        {
            if (value == _gain) return;
            _gain = value;
            _system?.Refresh(this);
        }
    }

    public bool isPlaying => _system != null && _system.IsPlaying(this);

    /// <summary>Whether the source's own clip (from <see cref="Play"/>) sounds, one-shots aside.</summary>
    internal bool ClipPlaying => _main != null && _system != null && _system.IsSounding(_main);

    /// <summary>Plays the clip from its start (restarting it when it already plays); one-shots go on.</summary>
    public void Play()
    {
        if (_system == null) return;
        if (_main != null) _system.StopVoice(_main, ranOut: false);
        if (clip == null) return;
        _main = _system.StartVoice(this, clip, _loop, oneShot: false, 1f);
    }

    /// <summary>Ends every sound of this source, one-shots included.</summary>
    public void Stop() => _system?.StopAll(this);

    /// <summary>Plays a clip once beside whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (_system == null || clip == null) return;
        _system.StartVoice(this, clip, loop: false, oneShot: true, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
    }

    /// <summary>The volume a sound of this source plays at, before a one-shot's own scale.</summary>
    internal float EffectiveVolume => _volume * _gain;

    protected internal override void OnEngineEnable()
    {
        _system = AudioSystem.Of(gameObject._runtime);
        _system.Register(this);
    }

    protected internal override void OnEngineDisable()
    {
        _system?.Unregister(this);
        _system = null;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _system = null;
        _main = null;
        // The sound player's scale and fade belong to the source it tracks; the copy is not tracked.
        _gain = 1f;
    }
}
