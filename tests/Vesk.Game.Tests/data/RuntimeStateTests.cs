/*
 * Checks that state reached through static members follows the current runtime, by setting and
 * reading one entry point while two HeadlessHost worlds overlap. Each entry of Points pairs an
 * action that changes a piece of state with a function that shows it as text, so one theory runs
 * the same steps over all of them. The order in which hosts are made, switched and disposed is
 * itself under test there. A separate fact covers which LevelGame the static Instance gives after
 * replacement and destruction.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Audio;
using Vesk.Engine.UI;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.data;

/// <summary>The game-wide state reached through static entry points is each runtime's own: a second world alive at
/// the same time starts from the defaults and never sees the first one's, and the first one's is back once the
/// second ends.</summary>
public sealed class RuntimeStateTests
{
    /// <summary>
    /// Both delegates act on whichever runtime is current when they are called. A new entry needs a
    /// Set that changes the text from Read, as the test asserts that the two differ.
    /// </summary>
    static readonly Dictionary<string, (Action Set, Func<string> Read)> Points = new()
    {
        ["level controller"] = (() => new GameObject("Level").AddComponent<LevelGame>(), () => LevelGame.Instance?.gameObject.Name ?? "none"),
        ["effect switch"] = (() => EffectSoundSwitch.Current = () => false, () => EffectSoundSwitch.IsOn.ToString()),
        ["music clips"] = (() => GameSoundMgr.bgmSounds[1] = AudioClip.Load("Sound/bgm_lobby")!, () => string.Join(",", GameSoundMgr.bgmSounds.Keys)),
        ["table host"] = (() => TableDownload.Host = "http://tables.example", () => TableDownload.Host),
        ["language"] = (() => _LM_.SetCurrentLang(eLangauge.JPN), () => _LM_.GetCurrentLang().ToString()),
        ["labels"] = (() => new GameObject("label").AddComponent<JXLanguage>(), () => _LM_.m_listLabel.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ["tool hero"] = (() => ToolGame.UserUnit = new GameObject("Hero"), () => ToolGame.UserUnit?.Name ?? "none"),
        ["text selection"] = (() => new GameObject("input").AddComponent<UiTextInput>().isSelected = true, () => UiTextInput.selection?.gameObject.Name ?? "none"),
    };

    public static TheoryData<string> EntryPoints => new(Points.Keys);

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Each_runtime_keeps_its_own(string what)
    {
        var (set, read) = Points[what];
        string fresh, first;
        using (var one = new HeadlessHost())
        {
            fresh = read();
            set();
            first = read();
            Assert.NotEqual(fresh, first);
            using (var two = new HeadlessHost())
            {
                // Catches shared state for entries such as the table host, where both set() calls
                // write the same value and the later comparisons could not tell the worlds apart.
                Assert.Equal(fresh, read());
                set();
                one.Runtime.MakeCurrent();
                Assert.Equal(first, read());
                // Makes the second world current again, so that its disposal, not the switch
                // above, has to bring the first one back.
                two.Runtime.MakeCurrent();
            }
            Assert.Equal(first, read());
        }
        using var later = new HeadlessHost();
        Assert.True(fresh == read(), what + " outlived its runtime");
    }

    [Fact]
    public void The_published_controller_is_the_latest_and_none_once_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("First").AddComponent<LevelGame>();
        var second = new GameObject("Second").AddComponent<LevelGame>();
        Assert.Same(second, LevelGame.Instance);
        // The one replaced going does not take the published one with it.
        Object.Destroy(first.gameObject);
        host.Step();
        Assert.Same(second, LevelGame.Instance);
        Object.Destroy(second.gameObject);
        host.Step();
        Assert.Null(LevelGame.Instance);
    }
}
