using System.Runtime.InteropServices;
using Raylib_cs;
using Vesk.Engine.Audio;
using R = Raylib_cs.Raylib;

namespace Vesk.Engine.Raylib;

/// <summary>
/// The speakers through Raylib. WAV clips load once as sounds, and each voice plays on an alias of its clip's sound
/// (aliases are kept for reuse, so steady play loads nothing); Ogg clips stream, one music stream per voice, refilled
/// once a frame by <see cref="Update"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// What one clip holds for the device's lifetime: a WAV uses Sound and the alias lists, an Ogg
    /// uses Encoded and its length.
    /// </summary>
    sealed class ClipData
    {
        public Sound Sound;
        /// <summary>
        /// Aliases no voice is using; AllAliases also holds those in use, so Dispose can unload
        /// both.
        /// </summary>
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
        // Ogg streams decode from memory that must stay put while they play.
        public byte* Encoded;
        public int EncodedLength;
        public bool Usable;
    }

    /// <summary>
    /// Keyed by object identity: two clip objects with equal bytes are prepared separately.
    /// </summary>
    readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null entry marks the voice as idle, and the other per-voice arrays mean something only
    /// while it is set.
    /// </summary>
    readonly ClipData?[] _voiceClip = new ClipData?[AudioSystem.MaxVoices];
    readonly Sound[] _voiceSound = new Sound[AudioSystem.MaxVoices];
    readonly Music[] _voiceMusic = new Music[AudioSystem.MaxVoices];
    readonly bool[] _isMusic = new bool[AudioSystem.MaxVoices];
    /// <summary>
    /// Kept here because Update receives no voices to ask.
    /// </summary>
    readonly bool[] _voiceLoop = new bool[AudioSystem.MaxVoices];
    bool _open = true;

    RaylibAudioDevice() { }

    public const string NoDeviceMessage = "audio: no playback device could be opened; sound plays silently";

    /// <summary>
    /// Opens the default playback device; when there is none, the silent device stands in, with one information line.
    /// Neither the sound library's own messages nor Raylib's warning about the failure reach the terminal: the line
    /// says all a player needs.
    /// </summary>
    public static IAudioDevice Open()
    {
        QuietSoundLibrary();
        R.SetTraceLogLevel(TraceLogLevel.Error);
        R.InitAudioDevice();
        R.SetTraceLogLevel(WindowHost.TraceLevel);
        if (R.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Info(NoDeviceMessage);
        return new SilentAudioDevice();
    }

    static bool s_quieted;

    /// <summary>
    /// ALSA writes every failed step of finding a device to standard error (some 35 lines without a sound card) unless
    /// an error handler is installed. The library stays loaded, so the one the player opens later is this one with
    /// the handler set.
    /// </summary>
    static void QuietSoundLibrary()
    {
        if (s_quieted || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        s_quieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            _ = ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaMessage);
    }

    // The handler is variadic in C; the fixed arguments come first in registers either way, and the rest are not read.
    [UnmanagedCallersOnly]
    static void IgnoreAlsaMessage(nint file, int line, nint function, int error, nint format) { }

    public bool IsSilent => false;

    ClipData Prepare(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        if (clip.Format == AudioClipFormat.Wav)
        {
            var wave = R.LoadWaveFromMemory(".wav", clip.Data);
            data.Usable = R.IsWaveValid(wave);
            if (data.Usable)
            {
                data.Sound = R.LoadSoundFromWave(wave);
                // The sound has its own copy of the samples, so the decoded wave can go at once.
                R.UnloadWave(wave);
            }
        }
        else
        {
            data.EncodedLength = clip.Data.Length;
            data.Encoded = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
            clip.Data.AsSpan().CopyTo(new Span<byte>(data.Encoded, clip.Data.Length));
            // Nothing is decoded for Ogg at this point; usable means the bytes are copied and
            // ready to stream.
            data.Usable = true;
        }
        if (!data.Usable) Log.Error("audio: " + clip.name + " could not be decoded");
        // Stored even when unusable, so a bad clip is tried and logged once and later starts
        // return quietly.
        _clips[clip] = data;
        return data;
    }

    /// <summary>
    /// The voice's slot must be empty on entry, because it is overwritten without releasing what it
    /// held.
    /// </summary>
    public void Start(AudioVoice voice, double now)
    {
        var clip = voice.Clip;
        if (clip == null) return;
        var data = Prepare(clip);
        if (!data.Usable) return;
        var i = voice.Index;
        _voiceClip[i] = data;
        _voiceLoop[i] = voice.Loop;
        if (clip.Format == AudioClipFormat.Wav)
        {
            // The alias count grows to the most voices that played the clip at once: three
            // overlapping plays load three aliases, and a fourth after they stop reuses one.
            if (!data.FreeAliases.TryPop(out var alias))
            {
                alias = R.LoadSoundAlias(data.Sound);
                data.AllAliases.Add(alias);
            }
            _isMusic[i] = false;
            _voiceSound[i] = alias;
            // Set before playing, as a reused alias still has the volume of its previous voice.
            R.SetSoundVolume(alias, Loudness(voice));
            R.PlaySound(alias);
        }
        else
        {
            fixed (byte* type = ".ogg"u8)
            {
                var music = R.LoadMusicStreamFromMemory((sbyte*)type, data.Encoded, data.EncodedLength);
                // Music is a struct, so Looping must be set before the copy into `_voiceMusic`.
                music.Looping = voice.Loop;
                _isMusic[i] = true;
                _voiceMusic[i] = music;
                R.SetMusicVolume(music, Loudness(voice));
                R.PlayMusicStream(music);
            }
        }
    }

    public void Stop(AudioVoice voice, double now, bool ranOut)
    {
        var i = voice.Index;
        var data = _voiceClip[i];
        // Makes stopping an idle voice, or stopping twice, do nothing.
        if (data == null) return;
        _voiceClip[i] = null;
        if (_isMusic[i])
        {
            R.StopMusicStream(_voiceMusic[i]);
            // Only the stream goes; the encoded bytes stay with the clip for its next start.
            R.UnloadMusicStream(_voiceMusic[i]);
            _voiceMusic[i] = default;
        }
        else
        {
            R.StopSound(_voiceSound[i]);
            data.FreeAliases.Push(_voiceSound[i]);
            _voiceSound[i] = default;
        }
    }

    public void Apply(AudioVoice voice, double now)
    {
        var i = voice.Index;
        if (_voiceClip[i] == null) return;
        _voiceLoop[i] = voice.Loop;
        if (_isMusic[i])
        {
            // Writes to the array element itself; a local copy would lose the change.
            _voiceMusic[i].Looping = voice.Loop;
            R.SetMusicVolume(_voiceMusic[i], Loudness(voice));
        }
        else R.SetSoundVolume(_voiceSound[i], Loudness(voice));
    }

    public bool IsSounding(AudioVoice voice, double now)
    {
        var i = voice.Index;
        if (_voiceClip[i] == null) return false;
        if (_isMusic[i]) return R.IsMusicStreamPlaying(_voiceMusic[i]);
        // A looping WAV counts as sounding even in the gap between its end and the restart in
        // Update, so it is not taken for finished.
        return voice.Loop || R.IsSoundPlaying(_voiceSound[i]);
    }

    public void Update(double now)
    {
        for (var i = 0; i < AudioSystem.MaxVoices; i++)
        {
            if (_voiceClip[i] == null) continue;
            if (_isMusic[i]) R.UpdateMusicStream(_voiceMusic[i]);
            // Sounds have no loop of their own: a looping WAV voice starts again once it reaches its end.
            else if (_voiceLoop[i] && !R.IsSoundPlaying(_voiceSound[i])) R.PlaySound(_voiceSound[i]);
        }
    }

    /// <summary>
    /// Muting sets the volume to zero and leaves playback running, so an unmuted voice resumes
    /// further along.
    /// </summary>
    static float Loudness(AudioVoice voice) => voice.Muted ? 0f : voice.Volume;

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // Streams still playing are unloaded before the loop below frees the memory they read
        // from.
        for (var i = 0; i < AudioSystem.MaxVoices; i++)
            if (_voiceClip[i] != null && _isMusic[i]) R.UnloadMusicStream(_voiceMusic[i]);
        foreach (var data in _clips.Values)
        {
            // Aliases share the samples of their source sound, so they are unloaded before it.
            foreach (var alias in data.AllAliases) R.UnloadSoundAlias(alias);
            if (data.Usable && data.Encoded == null) R.UnloadSound(data.Sound);
            if (data.Encoded != null) NativeMemory.Free(data.Encoded);
        }
        _clips.Clear();
        R.CloseAudioDevice();
    }
}
