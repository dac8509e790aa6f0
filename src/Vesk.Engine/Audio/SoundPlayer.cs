namespace Vesk.Engine.Audio;

/// <summary>
/// Plays sounds on sources for the game: one-shot sounds, one-shot music, looping sounds and looping music with a
/// volume scale and a fade. Starting looping music fades out and then stops every other looping music, so once the
/// fade is over one music plays. It tracks the looping sounds, the looping music and the one-shot music it started,
/// so each set can be muted; a tracked source whose object is gone is skipped and forgotten.
/// </summary>
public sealed class SoundPlayer
{
    public enum Kind { LoopingSound, LoopingMusic, OneShotMusic }

    struct Tracked
    {
        public AudioSource Source;
        public Kind Kind;
        public float From, To;
        public double FadeStart;
        public float FadeSeconds;
        public bool Fading, StopAtEnd;
    }

    readonly AudioSystem _system;
    readonly List<Tracked> _tracked = new();

    internal SoundPlayer(AudioSystem system) => _system = system;

    /// <summary>The sound player of the current runtime.</summary>
    public static SoundPlayer Current => AudioSystem.Current.Player;

    /// <summary>Plays <paramref name="clip"/> once on the source at its volume times the scale.</summary>
    public void PlaySound(AudioSource? source, AudioClip? clip, float volumeScale = 1f)
    {
        if (!source.Alive()) return;
        source.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Plays <paramref name="clip"/> once on the source as music (tracked for the one-shot music mute).</summary>
    public void PlayMusic(AudioSource? source, AudioClip? clip, float volumeScale = 1f)
    {
        if (!source.Alive() || clip == null) return;
        source.PlayOneShot(clip, volumeScale);
        if (IndexOf(source, Kind.OneShotMusic) < 0) _tracked.Add(new Tracked { Source = source, Kind = Kind.OneShotMusic });
    }

    /// <summary>Loops the source's clip, fading it in to the scale over <paramref name="fadeSeconds"/>.</summary>
    public void PlayLoopingSound(AudioSource? source, float volumeScale = 1f, float fadeSeconds = 0f, bool keepAcrossScenes = false) =>
        StartLooping(source, Kind.LoopingSound, volumeScale, fadeSeconds, keepAcrossScenes);

    /// <summary>
    /// Loops the source's clip as the music, fading it in while every other looping music fades out and then stops.
    /// A source whose own clip already plays is adopted as it is, never started a second time.
    /// </summary>
    public void PlayLoopingMusic(AudioSource? source, float volumeScale = 1f, float fadeSeconds = 1f, bool keepAcrossScenes = false)
    {
        if (!StartLooping(source, Kind.LoopingMusic, volumeScale, fadeSeconds, keepAcrossScenes)) return;
        var now = _system.Now;
        for (var i = _tracked.Count - 1; i >= 0; i--)
        {
            var t = _tracked[i];
            if (t.Kind != Kind.LoopingMusic || t.Source == source) continue;
            if (!t.Source.Alive()) { _tracked.RemoveAt(i); continue; }
            if (!(fadeSeconds > 0f))
            {
                Release(t.Source);
                _tracked.RemoveAt(i);
                continue;
            }
            t.From = t.Source.Gain;
            t.To = 0f;
            t.FadeStart = now;
            t.FadeSeconds = fadeSeconds;
            t.Fading = t.StopAtEnd = true;
            _tracked[i] = t;
        }
    }

    /// <summary>Ends at once every tracked looping music that plays <paramref name="clip"/>.</summary>
    public void StopLoopingMusic(AudioClip? clip)
    {
        if (clip == null) return;
        for (var i = _tracked.Count - 1; i >= 0; i--)
        {
            var t = _tracked[i];
            if (t.Kind != Kind.LoopingMusic || !t.Source.Alive() || t.Source.clip != clip) continue;
            Release(t.Source);
            _tracked.RemoveAt(i);
        }
    }

    public void MuteLoopingSounds(bool mute) => Mute(Kind.LoopingSound, mute);

    public void MuteLoopingMusic(bool mute) => Mute(Kind.LoopingMusic, mute);

    public void MuteOneShotMusic(bool mute) => Mute(Kind.OneShotMusic, mute);

    /// <summary>The live sources of one tracked set, for inspection.</summary>
    public AudioSource[] Tracking(Kind kind)
    {
        var list = new List<AudioSource>();
        foreach (var t in _tracked)
            if (t.Kind == kind && t.Source.Alive()) list.Add(t.Source);
        return list.ToArray();
    }

    void Mute(Kind kind, bool mute)
    {
        foreach (var t in _tracked)
            if (t.Kind == kind && t.Source.Alive()) t.Source.mute = mute;
    }

    bool StartLooping(AudioSource? source, Kind kind, float volumeScale, float fadeSeconds, bool keepAcrossScenes)
    {
        if (!source.Alive()) return false;
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var fade = fadeSeconds > 0f;
        if (keepAcrossScenes) Object.DontDestroyOnLoad(source.gameObject);
        source.loop = true;
        // Adopted only when its own clip plays: a one-shot sounding on it must not keep the music from starting.
        if (!source.ClipPlaying)
        {
            source.Gain = fade ? 0f : scale;
            source.Play();
        }
        var entry = new Tracked
        {
            Source = source,
            Kind = kind,
            From = source.Gain,
            To = scale,
            FadeStart = _system.Now,
            FadeSeconds = fadeSeconds,
            Fading = fade,
        };
        if (!fade) source.Gain = scale;
        var at = IndexOf(source, kind);
        if (at >= 0) _tracked[at] = entry;
        else _tracked.Add(entry);
        return true;
    }

    // Stops a source the player let go of and drops the player's scale and fade from it, so a sound started on it
    // later plays at the source's own volume rather than at the faded-out zero.
    static void Release(AudioSource source)
    {
        source.Stop();
        source.Gain = 1f;
    }

    int IndexOf(AudioSource source, Kind kind)
    {
        for (var i = 0; i < _tracked.Count; i++)
            if (_tracked[i].Source == source && _tracked[i].Kind == kind) return i;
        return -1;
    }

    /// <summary>Once per frame: moves the fades on, stops what faded out, forgets sources that are gone or silent.</summary>
    internal void Advance(double now)
    {
        var kept = 0;
        for (var i = 0; i < _tracked.Count; i++)
        {
            var t = _tracked[i];
            if (!t.Source.Alive()) continue;
            if (t.Fading)
            {
                var progress = t.FadeSeconds > 0f ? Math.Clamp((now - t.FadeStart) / t.FadeSeconds, 0.0, 1.0) : 1.0;
                t.Source.Gain = (float)(t.From + (t.To - t.From) * progress);
                if (progress >= 1.0)
                {
                    t.Fading = false;
                    if (t.StopAtEnd)
                    {
                        Release(t.Source);
                        continue;
                    }
                }
            }
            else if (!t.Source.isPlaying) continue;
            _tracked[kept++] = t;
        }
        _tracked.RemoveRange(kept, _tracked.Count - kept);
    }

    internal void Prune()
    {
        _tracked.RemoveAll(static t => !t.Source.Alive());
    }
}
