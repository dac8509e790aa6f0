/*
 * Checks that a clip's format, rate, channels and length are read from its bytes, and that
 * unusable bytes give null with one logged error. The bytes come from ClipBytes, are registered as
 * a resource under a test path and are then loaded through AudioClip.Load. Each test that
 * registers a resource removes it in a finally block, so a failed assertion does not leave it
 * behind for the next case.
 */
using Vesk.Engine.Audio;

namespace Vesk.Engine.Tests;

public sealed class AudioClipTests : IDisposable
{
    // Registered resources belong to a running world.
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Ogg length is the last complete page's granule position divided by the rate. In the cut case
    /// the last page takes 27 + 1 + 100 = 128 bytes, so dropping 120 leaves a stump. The middle
    /// page then counts, with half of 88200: 44100 / 44100 = 1 s.
    /// </summary>
    public static TheoryData<string, byte[], AudioClipFormat, int, int, double> Clips => new()
    {
        { "mono 16-bit WAV", ClipBytes.Wav(1.0, rate: 8000), AudioClipFormat.Wav, 8000, 1, 1.0 },
        { "stereo 8-bit WAV with a padded chunk first", ClipBytes.Wav(0.5, rate: 22050, channels: 2, bits: 8, extraChunk: true), AudioClipFormat.Wav, 22050, 2, 0.5 },
        { "Ogg Vorbis, length from the last page", ClipBytes.Ogg(22050, granule: 22050 * 21), AudioClipFormat.OggVorbis, 22050, 2, 21.0 },
        { "Ogg Vorbis cut after a middle page", ClipBytes.Ogg(44100, granule: 88200)[..^120], AudioClipFormat.OggVorbis, 44100, 2, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_bytes_give_the_format_and_the_headers_the_length(string what, byte[] bytes, AudioClipFormat format, int rate, int channels, double seconds)
    {
        // The extension says nothing: the clip is packaged as ".bin" whatever it holds.
        Resources.RegisterBytes("Sound/Test", bytes);
        try
        {
            using var log = Log.Capture();
            var clip = AudioClip.Load("Sound/Test");
            Assert.True(clip != null, what);
            Assert.Equal(format, clip.Format);
            Assert.Equal(rate, clip.frequency);
            Assert.Equal(channels, clip.channels);
            Assert.Equal(seconds, clip.length, 4);
            Assert.Empty(log.Lines);
        }
        finally
        {
            Resources.Unregister("Sound/Test");
        }
    }

    /// <summary>
    /// The WAV header takes 44 bytes, with the format fields from byte 20 to 36, so a cut at 30
    /// falls among them. A cut at 200 leaves 156 of 16000 data bytes. The one-page Ogg cut keeps
    /// exactly the first page: 27 + 1 + 30 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> NotClips => new()
    {
        { "a text file", "id\tfileName\n1\tBgm"u8.ToArray() },
        { "a WAV header cut inside the format", ClipBytes.Wav(1.0)[..30] },
        { "a WAV header cut after RIFF", ClipBytes.Wav(1.0)[..10] },
        { "a WAV whose data runs past the end", ClipBytes.Wav(1.0)[..200] },
        { "float WAV", ClipBytes.Wav(1.0, bits: 32, formatTag: 3) },
        { "a WAV with 12-bit samples", ClipBytes.Wav(1.0, bits: 12) },
        { "an Ogg page cut in its header", ClipBytes.Ogg(22050, 22050)[..20] },
        { "an Ogg stream of another codec", ClipBytes.Ogg(22050, 22050, codec: "theora") },
        { "an Ogg stream of one page", ClipBytes.Ogg(22050, 22050)[..(27 + 1 + 30)] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(NotClips))]
    public void Other_bytes_or_a_cut_header_give_no_clip_and_one_error_line(string what, byte[] bytes)
    {
        Resources.RegisterBytes("Sound/Bad", bytes);
        try
        {
            using var log = Log.Capture();
            Assert.True(AudioClip.Load("Sound/Bad") == null, what);
            // Exactly one line is allowed, and it must name the path so that the bad resource can
            // be found.
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("Sound/Bad", line.Message);
        }
        finally
        {
            Resources.Unregister("Sound/Bad");
        }
    }

    [Fact]
    public void A_missing_clip_is_none_without_a_line_so_the_caller_says_what_it_missed()
    {
        using var log = Log.Capture();
        Assert.Null(AudioClip.Load("Sound/NoSuchClip"));
        Assert.Empty(log.Lines);
    }
}
