/*
 * Checks how the sound player starts, cross-fades, mutes and stops audio sources. A test hands
 * sources to Player, advances Host so that fades progress, and then reads isPlaying, the player's
 * tracked sets or the device's journal of events. Clearing that journal after the setup leaves
 * only the events of the act under test. Frames last 1/8 s, which turns each fade length into a
 * whole number of frames.
 */
using Vesk.Engine.Audio;

namespace Vesk.Engine.Tests;

public sealed class SoundPlayerTests : AudioTest
{
    AudioSource Music(string name, float volume = 0.8f) => Source(name, ClipBytes.Clip("Sound/" + name, 30), volume);

    /// <summary>
    /// Start events carry a volume too, so the first entry is the level a source started at. The
    /// `or` belongs to the pattern, so the source filter applies to both kinds. Rounding to three
    /// decimals hides float noise, and the invariant culture keeps the decimal point.
    /// </summary>
    static string[] Volumes(IEnumerable<AudioEvent> journal, string source) =>
        journal.Where(e => e.Source == source && e.Kind is AudioEventKind.Volume or AudioEventKind.Start)
            .Select(e => e.Volume.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void Starting_music_fades_the_playing_one_out_over_the_fade_and_then_only_the_new_one_plays()
    {
        var one = Music("One");
        var two = Music("Two");
        Player.PlayLoopingMusic(one, 1f, 0f);
        Host.Step();
        Device.ClearJournal();

        Player.PlayLoopingMusic(two, 1f, 0.5f);
        // Three of the fade's four frames leave One at 0.2 and still playing; the fourth takes it
        // to 0 and stops it.
        Host.Step(3);
        Assert.True(one.isPlaying);
        Host.Step();

        Assert.False(one.isPlaying);
        Assert.True(two.isPlaying);
        Assert.Equal(new[] { two }, Player.Tracking(SoundPlayer.Kind.LoopingMusic));
        // 1/8 s frames over a half-second fade, at the source volume 0.8.
        Assert.Equal(new[] { "0.6", "0.4", "0.2", "0" }, Volumes(Device.Journal, "One"));
        Assert.Equal(new[] { "0", "0.2", "0.4", "0.6", "0.8" }, Volumes(Device.Journal, "Two"));
        Assert.Equal(new[] { "Two start Sound/Two", "One stop Sound/One" }, Events());
    }

    [Fact]
    public void Fades_run_on_unscaled_time()
    {
        var one = Music("One");
        Player.PlayLoopingMusic(one, 1f, 0f);
        // With scaled time frozen, the 0.25 s fade can finish in its two frames only if it counts
        // unscaled time.
        Time.timeScale = 0f;
        Player.PlayLoopingMusic(Music("Two"), 1f, 0.25f);
        Host.Step(2);
        Assert.False(one.isPlaying);
    }

    [Fact]
    public void A_source_that_already_plays_is_adopted_as_music_and_never_sounds_twice()
    {
        var one = Music("One", 1f);
        one.loop = true;
        one.Play();
        // The requested level is a factor on the source's own volume: 1 × 0.5 gives the target
        // 0.5, reached in two frames by way of 0.75. The repeated call must neither restart the
        // source nor begin the fade anew, and the third frame must add no further volume event.
        Player.PlayLoopingMusic(one, 0.5f, 0.25f);
        Player.PlayLoopingMusic(one, 0.5f, 0.25f);
        Host.Step(3);

        Assert.Single(Events(), "One start Sound/One");
        Assert.Equal(new[] { "1", "0.75", "0.5" }, Volumes(Device.Journal, "One"));
        Assert.True(one.isPlaying);
    }

    public enum Before { Nothing, ItsClip, AOneShot, ItsClipFadedOutByAHandover }

    [Theory]
    [InlineData(Before.Nothing)]
    [InlineData(Before.ItsClip)]
    [InlineData(Before.AOneShot)]
    [InlineData(Before.ItsClipFadedOutByAHandover)]
    public void Music_handed_over_sounds_once_whatever_the_source_played_before(Before before)
    {
        var one = Music("One", 1f);
        var shot = ClipBytes.Clip("Sound/Shot", 0.5);
        switch (before)
        {
            case Before.ItsClip: one.loop = true; one.Play(); break;
            case Before.AOneShot: Player.PlaySound(one, shot); break;
            // Two steps complete the 0.25 s fade, so One has already been stopped by the player
            // when it is given the one-shot.
            case Before.ItsClipFadedOutByAHandover:
                Player.PlayLoopingMusic(one, 1f, 0f);
                Player.PlayLoopingMusic(Music("Two"), 1f, 0.25f);
                Host.Step(3);
                Player.PlaySound(one, shot);
                break;
        }
        Host.Step();
        Device.ClearJournal();

        Player.PlayLoopingMusic(one, 1f, 0f);
        // Eight frames make one second, so a stop that comes late, such as one due when the short
        // clip ends, would still show in the journal.
        Host.Step(8);

        Assert.True(one.isPlaying);
        // A source already playing its own clip is taken over without a new start; in the other
        // cases the music has to be started exactly once.
        Assert.Equal(before == Before.ItsClip ? 0 : 1, Events().Count(e => e == "One start Sound/One"));
        Assert.DoesNotContain("One stop Sound/One", Events());
    }

    public enum Later { PlaySound, PlayMusic, Play }

    [Theory]
    [InlineData(Later.PlaySound)]
    [InlineData(Later.PlayMusic)]
    [InlineData(Later.Play)]
    public void A_source_the_player_faded_out_and_stopped_plays_later_sounds_at_its_own_volume(Later later)
    {
        var one = Music("One", 0.8f);
        Player.PlayLoopingMusic(one, 1f, 0f);
        Player.PlayLoopingMusic(Music("Two"), 1f, 0.25f);
        Host.Step(3);
        Assert.False(one.isPlaying);
        Device.ClearJournal();

        var shot = ClipBytes.Clip("Sound/Shot", 0.5);
        switch (later)
        {
            case Later.PlaySound: Player.PlaySound(one, shot); break;
            case Later.PlayMusic: Player.PlayMusic(one, shot); break;
            case Later.Play: one.loop = false; one.Play(); break;
        }

        // A fade factor of 0 left on the source would make this start read "0" instead of its own
        // 0.8.
        Assert.Equal(new[] { "0.8" }, Volumes(Device.Journal, "One"));
    }

    [Fact]
    public void A_copy_of_a_source_in_a_fade_plays_at_its_own_volume()
    {
        var one = Music("One", 0.8f);
        Player.PlayLoopingMusic(one, 1f, 1f);
        // Two of the eight frames of the one-second fade have passed, so the original is still
        // well below 0.8 when it is copied.
        Host.Step(2);

        var copy = Object.Instantiate(one);
        copy.gameObject.Name = "Copy";
        copy.Play();

        Assert.Equal(new[] { "0.8" }, Volumes(Device.Journal, "Copy"));
        Assert.DoesNotContain(copy, Player.Tracking(SoundPlayer.Kind.LoopingMusic));
    }

    [Fact]
    public void Mutes_reach_their_tracked_set_only_and_skip_sources_that_are_gone()
    {
        var loopSound = Source("Loop", ClipBytes.Clip("Sound/Loop", 30));
        var music = Music("Music");
        var jingle = Source("Jingle", ClipBytes.Clip("Sound/Jingle", 30));
        var effect = Source("Effect", ClipBytes.Clip("Sound/Effect", 30));
        var gone = Source("Gone", ClipBytes.Clip("Sound/Gone", 30));
        Player.PlayLoopingSound(loopSound);
        Player.PlayLoopingSound(gone);
        Player.PlayLoopingMusic(music, 1f, 0f);
        Player.PlayMusic(jingle, jingle.clip);
        Player.PlaySound(effect, effect.clip);
        // This source was registered as a looping sound, so muting that set now meets a destroyed
        // member and has to pass over it.
        Object.DestroyImmediate(gone.gameObject);

        var cases = new (Action Mute, AudioSource Muted)[]
        {
            (() => Player.MuteLoopingSounds(true), loopSound),
            (() => Player.MuteLoopingMusic(true), music),
            (() => Player.MuteOneShotMusic(true), jingle),
        };
        foreach (var (mute, muted) in cases)
        {
            // Each round starts with the three tracked sources unmuted, so a mute left from the
            // round before cannot hide a wrong one. The effect is not reset because none of these
            // mutes may touch it.
            foreach (var s in new[] { loopSound, music, jingle }) s.mute = false;
            mute();
            Assert.Equal(new[] { muted }, new[] { loopSound, music, jingle, effect }.Where(s => s.mute));
        }
        Player.MuteLoopingMusic(false);
        Assert.False(music.mute);
    }

    [Fact]
    public void Stopping_music_by_clip_ends_it_at_once()
    {
        var one = Music("One");
        var other = Music("Other");
        Player.PlayLoopingMusic(one, 1f, 0f);
        // Stopping by a clip that no tracked music plays must leave One running.
        Player.StopLoopingMusic(other.clip);
        Assert.True(one.isPlaying);
        // No frame is stepped before the checks, so the stop cannot depend on a fade or a later
        // update.
        Player.StopLoopingMusic(one.clip);
        Assert.False(one.isPlaying);
        Assert.Empty(Player.Tracking(SoundPlayer.Kind.LoopingMusic));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_ends_with_its_scene_unless_kept_across_scene_loads(bool keep)
    {
        Host.Runtime.RegisterScene("Next", () => { });
        var one = Music("One");
        Player.PlayLoopingMusic(one, 1f, 0f, keepAcrossScenes: keep);
        SceneManager.LoadScene("Next");
        Host.Step();

        // Music that is not kept must also leave the tracked set, not merely fall silent.
        Assert.Equal(keep, one.isPlaying);
        Assert.Equal(keep ? 1 : 0, Player.Tracking(SoundPlayer.Kind.LoopingMusic).Length);
    }
}
