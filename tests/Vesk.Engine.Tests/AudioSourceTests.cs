/*
 * Tests how audio sources start, end and limit their sounds, using a silent device that records
 * each event. Sources are driven directly, and the host is stepped in 1/8 s frames wherever time
 * has to pass. The results are read from isPlaying, from the count of playing voices and from the
 * device's journal, where "end" marks a clip that ran out and "stop" one that was cut off.
 */
using Vesk.Engine.Audio;

namespace Vesk.Engine.Tests;

public sealed class AudioSourceTests : AudioTest
{
    [Fact]
    public void A_one_shot_plays_for_its_clips_length_and_then_ends()
    {
        var clip = ClipBytes.Clip("Sound/Half", 0.5);
        var source = Source("Fx");
        Host.Step();

        source.PlayOneShot(clip);
        // The first entry is taken before any step, so the list holds six values: the start and
        // five frames.
        var playing = new List<bool> { source.isPlaying };
        for (var i = 0; i < 5; i++)
        {
            Host.Step();
            playing.Add(source.isPlaying);
        }

        // 1/8 s frames: four frames make the half second.
        Assert.Equal(new[] { true, true, true, true, false, false }, playing);
        Assert.Equal(new[] { "Fx start Sound/Half", "Fx end Sound/Half" }, Events());
        Assert.Equal(0, Audio.PlayingVoices);
    }

    /// <summary>
    /// The ways a source can lose its sounds; each must leave the same journal.
    /// </summary>
    public enum Ending { Stop, DestroyObject, DestroyObjectAtFrameEnd, DestroySource, Disable, DeactivateParent }

    [Theory]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyObjectAtFrameEnd)]
    [InlineData(Ending.DestroySource)]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.DeactivateParent)]
    public void Stopping_or_losing_the_source_ends_its_own_clip_and_its_one_shots_at_once(Ending ending)
    {
        var parent = new GameObject("Parent");
        var source = Source("Fx", ClipBytes.Clip("Sound/Long", 10));
        source.transform.SetParent(parent.transform);
        // Looping the source's own clip and using a 5 s one-shot rule out a natural end, so
        // whatever ends them is the action under test.
        source.loop = true;
        source.Play();
        source.PlayOneShot(ClipBytes.Clip("Sound/Shot", 5));
        Host.Step();
        Assert.Equal(2, Audio.PlayingVoices);

        switch (ending)
        {
            case Ending.Stop: source.Stop(); break;
            case Ending.DestroyObject: Object.DestroyImmediate(source.gameObject); break;
            // Destroy takes effect only at the end of the frame, so this case needs a step where
            // the DestroyImmediate cases need none.
            case Ending.DestroyObjectAtFrameEnd: Object.Destroy(source.gameObject); Host.Step(); break;
            case Ending.DestroySource: Object.DestroyImmediate(source); break;
            case Ending.Disable: source.enabled = false; break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
        }

        Assert.False(source.isPlaying);
        Assert.Equal(0, Audio.PlayingVoices);
        Assert.Equal(new[] { "Fx start Sound/Long", "Fx start Sound/Shot", "Fx stop Sound/Long", "Fx stop Sound/Shot" }, Events());
    }

    /// <summary>
    /// The one-shot lasts 8 frames and the source's own clip 2. The own clip ends at frame 2, is
    /// played again and ends at frame 4, while the one-shot sounds on until frame 8. The one-shot
    /// starts once in the journal, which shows that Play did not restart it.
    /// </summary>
    [Fact]
    public void A_source_plays_while_any_one_shot_it_started_sounds_and_play_restarts_only_its_own_clip()
    {
        var source = Source("Fx", ClipBytes.Clip("Sound/Own", 0.25));
        source.PlayOneShot(ClipBytes.Clip("Sound/Shot", 1));
        source.Play();
        Host.Step(2);
        Assert.True(source.isPlaying);

        source.Play();
        Host.Step(4);
        Assert.True(source.isPlaying);
        Host.Step(2);
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { "Fx start Sound/Shot", "Fx start Sound/Own", "Fx end Sound/Own", "Fx start Sound/Own", "Fx end Sound/Own", "Fx end Sound/Shot" }, Events());
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_on_a_disabled_source()
    {
        var clip = ClipBytes.Clip("Sound/Fx", 1);
        var empty = Source("Empty");
        empty.Play();
        empty.PlayOneShot(null);
        var off = Source("Off", clip);
        off.enabled = false;
        off.Play();
        off.PlayOneShot(clip);

        Assert.False(empty.isPlaying);
        Assert.False(off.isPlaying);
        // The journal must be empty as well, so no sound may start and be stopped again straight
        // away.
        Assert.Empty(Events());
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_and_reaches_the_sounds_with_the_one_shot_scale(float set, float expected)
    {
        var source = Source("Fx", ClipBytes.Clip("Sound/Fx", 1));
        source.Play();
        source.volume = set;
        Assert.Equal(expected, source.volume);
        source.PlayOneShot(source.clip, 0.5f);

        var volumes = Device.Journal.Where(e => e.Kind == AudioEventKind.Start || e.Kind == AudioEventKind.Volume).Select(e => e.Volume);
        // A set value of 2 is clamped to 1, which the volume already was, so no volume event is
        // expected: 1, then 0.5 for the one-shot. Setting 0.5 gives 1, 0.5 and 0.25.
        Assert.Equal(expected == 1f ? new[] { 1f, expected * 0.5f } : new[] { 1f, expected, expected * 0.5f }, volumes);
    }

    [Fact]
    public void Mute_reaches_every_sound_of_the_source_and_a_sound_started_later()
    {
        var source = Source("Fx", ClipBytes.Clip("Sound/Fx", 1));
        source.Play();
        source.mute = true;
        source.PlayOneShot(source.clip);
        source.mute = false;

        Assert.Equal(new[] { "Fx start Sound/Fx", "Fx mute", "Fx start Sound/Fx", "Fx unmute", "Fx unmute" }, Events());
        // Index 2 is the second start, made while the source was muted. It indexes the unfiltered
        // journal, so a volume event before it would shift it.
        Assert.True(Device.Journal[2].Muted);
    }

    [Fact]
    public void One_clip_plays_at_most_eight_times_at_once_and_the_oldest_gives_way()
    {
        var clip = ClipBytes.Clip("Sound/Hit", 2);
        var sources = Enumerable.Range(0, 10).Select(i => Source("S" + i)).ToArray();
        foreach (var s in sources) s.PlayOneShot(clip);

        Assert.Equal(AudioSystem.MaxVoicesPerClip, Audio.PlayingVoices);
        // Ten sources start the same clip in order, so the first two are cut off to keep the count
        // at eight.
        Assert.Equal(new[] { false, false, true, true, true, true, true, true, true, true }, sources.Select(s => s.isPlaying));
        Assert.Equal(new[] { "S0 stop Sound/Hit", "S1 stop Sound/Hit" }, Events().Where(e => e.Contains("stop")));
    }

    [Fact]
    public void Past_the_overall_cap_the_oldest_one_shot_gives_way_and_looping_music_keeps_playing()
    {
        var music = Source("Music", ClipBytes.Clip("Sound/Music", 30));
        music.loop = true;
        music.Play();
        // Five clips shared by 35 one-shots make 7 plays each, below the limit of eight per clip,
        // so only the overall cap can stop a sound. With the music that is 36 sounds, and the 4
        // stops leave 32.
        var clips = Enumerable.Range(0, 5).Select(i => ClipBytes.Clip("Sound/Fx" + i, 2)).ToArray();
        var fx = Source("Fx");
        for (var i = 0; i < 35; i++) fx.PlayOneShot(clips[i % clips.Length]);

        Assert.Equal(AudioSystem.MaxVoices, Audio.PlayingVoices);
        Assert.True(music.isPlaying);
        Assert.Equal(4, Events().Count(e => e.Contains("stop")));
        Assert.DoesNotContain("Music stop Sound/Music", Events());
    }

    [Fact]
    public void Sound_goes_on_in_real_time_while_the_game_is_paused()
    {
        var source = Source("Fx");
        source.PlayOneShot(ClipBytes.Clip("Sound/Fx", 0.25));
        // Two frames cover the clip's 0.25 s in real time, but no scaled time passes at a scale of
        // 0.
        Time.timeScale = 0f;
        Host.Step(2);
        Assert.False(source.isPlaying);
    }
}
