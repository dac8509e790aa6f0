/*
 * Tests how the engine's lists behave when members leave and come back. The first class switches
 * objects off and on by script, steps the host, and reads what a recording renderer was told to
 * draw, or for scene roots reads sibling places and name lookups. The second exercises IndexedList
 * without an engine, both by short scripts and against a hash set. Most expectations turn on one
 * question: whether a list keeps joining order, as labels, lights, cameras and roots do, or is
 * free to reorder, as IndexedList is.
 */
using System.Numerics;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tests.Rendering;

namespace Vesk.Engine.Tests;

/// <summary>
/// Members joining and leaving the systems' lists in any order, the way pooled bullets and effects do: what is drawn
/// is exactly what is switched on, and the orders the engine promises (2D ties and equal-depth cameras by joining,
/// the first directional light, the scene's roots) survive removals from anywhere in the list.
/// Scripts are tokens: "-x" switches x off, "+x" on, "." runs a frame.
/// </summary>
public class JoinLeaveTests : EngineTest
{
    readonly DrawRecorder _recorder = new();

    /// <summary>
    /// The recorder has to be in place before the first step, since Drawn reads nothing but its
    /// calls. xUnit builds a new instance of the class for each case, so no case sees another's
    /// calls.
    /// </summary>
    public JoinLeaveTests() => Host.Runtime.Renderer = _recorder;

    /// <summary>
    /// Runs the tokens in order against the named objects. Tokens with no "." between them take
    /// effect within one frame, so "-a +a" leaves and rejoins before anything is drawn.
    /// </summary>
    static void Play(string script, IReadOnlyDictionary<string, GameObject> objects, HeadlessHost host)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == ".") host.Step();
            else objects[token[1..]].SetActive(token[0] == '+');
        }
        // The closing step draws the state the script ended in, and is the only frame for an empty
        // script.
        host.Step();
    }

    /// <summary>
    /// Keeps the calls that start with the prefix and cuts it off, so "text a" and "text b" become
    /// "a b". The tests step many times and compare with a single frame, so they count on the
    /// recorder holding only the last frame's calls.
    /// </summary>
    string Drawn(string prefix) => string.Join(" ", _recorder.Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c[prefix.Length..]));

    static readonly Mesh Cube = ProceduralMesh.Box(Vector3.One);

    Dictionary<string, GameObject> Cubes(string names)
    {
        // Without a camera no cube would be drawn. The far plane has to lie beyond the last cube:
        // forty of them, 4 apart, reach z = 160.
        Make("Cam").AddComponent<Camera>().farClipPlane = 200;
        var cubes = new Dictionary<string, GameObject>();
        var z = 0f;
        foreach (var name in names.Split(' '))
        {
            // Farther each, so the opaque order (front to back) names them in the order given.
            var go = Make(name);
            go.transform.position = new Vector3(0, 0, z += 4);
            go.AddComponent<MeshFilter>().sharedMesh = Cube;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name };
            cubes[name] = go;
        }
        return cubes;
    }

    /// <summary>
    /// The expected order is by distance and not by joining, so b keeps its place after "-b . +b".
    /// The same script on labels moves b to the end.
    /// </summary>
    public static TheoryData<string, string> RendererScripts => new()
    {
        { "", "a b c d e" },
        { "-e", "a b c d" },
        { "-a", "b c d e" },
        { "-c -a", "b d e" },
        { "-a -b -c -d -e", "" },
        { "-b +b -b +b", "a b c d e" },
        { "-b . +b", "a b c d e" },
        { "-a -e +a . -c", "a b d" },
        { "-e -d -c -b -a +c", "c" },
    };

    [Theory]
    [MemberData(nameof(RendererScripts))]
    public void Renderers_switched_off_and_on_in_any_order_draw_exactly_the_live_ones(string script, string expected)
    {
        Play(script, Cubes("a b c d e"), Host);
        Assert.Equal(expected, Drawn("mesh "));
    }

    /// <summary>
    /// The fixed seed makes the same 300 rounds run each time. A renderer left behind in the list,
    /// lost from it or listed twice would show as a wrong, missing or repeated name in that round.
    /// </summary>
    [Fact]
    public void A_pool_gone_round_many_times_draws_each_live_renderer_once()
    {
        var names = Enumerable.Range(0, 40).Select(i => "r" + i).ToArray();
        var cubes = Cubes(string.Join(" ", names));
        var random = new Random(7);
        for (var round = 0; round < 300; round++)
        {
            for (var k = 0; k < 6; k++)
            {
                var go = cubes[names[random.Next(names.Length)]];
                // One object may be picked twice in a round and so end as it began, which also
                // tests leaving and rejoining within one frame.
                go.SetActive(!go.activeSelf);
            }
            Host.Step();
            // The names run from nearest to farthest, so filtering them by activeSelf gives the
            // exact draw order.
            Assert.Equal(string.Join(" ", names.Where(n => cubes[n].activeSelf)), Drawn("mesh "));
        }
    }

    /// <summary>
    /// All labels share one depth, so only the order in which they are made, that of the names,
    /// decides which is drawn first.
    /// </summary>
    Dictionary<string, GameObject> Labels(string names, int depth = 0)
    {
        var labels = new Dictionary<string, GameObject>();
        foreach (var name in names.Split(' '))
        {
            var go = Make(name);
            var label = go.AddComponent<TextLabel>();
            (label.Text, label.depth) = (name, depth);
            labels[name] = go;
        }
        return labels;
    }

    /// <summary>
    /// "-a +a" has no frame in between and still sends a to the end, so a part leaves the list at
    /// the moment it is switched off, not at the next frame.
    /// </summary>
    public static TheoryData<string, string> LabelScripts => new()
    {
        // Ties draw in joining order; a part that comes back joins last.
        { "", "a b c d" },
        { "-a +a", "b c d a" },
        { "-b . +b", "a c d b" },
        { "-d", "a b c" },
        { "-a -b -c -d +c +a", "c a" },
        { "-c . -a +c", "b d c" },
    };

    [Theory]
    [MemberData(nameof(LabelScripts))]
    public void The_2D_layer_keeps_ties_in_joining_order_through_leaving_and_coming_back(string script, string expected)
    {
        Play(script, Labels("a b c d"), Host);
        Assert.Equal(expected, Drawn("text "));
    }

    /// <summary>Switches objects off or on from inside its own draw.</summary>
    sealed class Switcher : DrawComponent
    {
        public GameObject? Off, On;

        public override void Draw(IRenderer renderer)
        {
            // Draws its own text before switching anything, so "switch" marks the point in the
            // recorded pass where the change happened.
            renderer.DrawText("switch", 0, 0, 10, Color.White);
            Off?.SetActive(false);
            On?.SetActive(true);
            // Cleared so the switch happens in one draw only; the next frame then shows the
            // settled result.
            Off = On = null;
        }
    }

    /// <summary>
    /// Switching off a, already drawn, changes only the next frame. Switching off c, still to come,
    /// drops it from this one. Switching on d must wait for the next frame.
    /// </summary>
    public static TheoryData<string?, string?, string, string> SwitchedMidPass => new()
    {
        // off, on, this frame, next frame
        { "a", null, "a switch b c", "switch b c" },
        { "c", null, "a switch b", "a switch b" },
        { "b", null, "a switch", "a switch c" },
        { null, "d", "a switch b c", "a switch b c d" },
    };

    [Theory]
    [MemberData(nameof(SwitchedMidPass))]
    public void A_draw_that_switches_parts_off_or_on_neither_skips_nor_adds_one_in_its_pass(string? off, string? on, string thisFrame, string nextFrame)
    {
        // Creation order is joining order: a comes before the switcher and b, c and d after it,
        // which gives one part already drawn and others still to come.
        var a = Labels("a")["a"];
        var switcher = Make("switcher").AddComponent<Switcher>();
        var rest = Labels("b c d");
        var all = new Dictionary<string, GameObject>(rest) { ["a"] = a };
        // The d label starts switched off so that a case can switch it on in the middle of a pass.
        all["d"].SetActive(false);
        Host.Step();
        // For this case c is taken out first, so b is the only part after the switcher and its
        // removal empties the rest of the pass. Switching c back on below gives the expected "a
        // switch c".
        if (off == "b") all["c"].SetActive(false);
        (switcher.Off, switcher.On) = (off == null ? null : all[off], on == null ? null : all[on]);
        Host.Step();
        Assert.Equal(thisFrame, Drawn("text "));
        if (off == "b") all["c"].SetActive(true);
        Host.Step();
        Assert.Equal(nextFrame, Drawn("text "));
    }

    /// <summary>
    /// A light that comes back counts as the newest: after "-red +red" the order is green, blue,
    /// red, so green lights the scene.
    /// </summary>
    public static TheoryData<string, string> LightScripts => new()
    {
        // The first directional light that joined and is still on lights the scene.
        { "", "red" },
        { "-red", "green" },
        { "-red +red", "green" },
        { "-green", "red" },
        { "-red -green", "blue" },
        { "-red -green -blue +green", "green" },
    };

    [Theory]
    [MemberData(nameof(LightScripts))]
    public void The_scene_is_lit_by_the_first_directional_light_still_on(string script, string expected)
    {
        Make("Cam").AddComponent<Camera>();
        // The lights are made in the order this dictionary is enumerated, which must stay red,
        // green, blue for the expected colours to hold. No light type is set, so the test also
        // relies on a new Light being directional.
        var colours = new Dictionary<string, Color> { ["red"] = new(255, 0, 0), ["green"] = new(0, 255, 0), ["blue"] = new(0, 0, 255) };
        var lights = new Dictionary<string, GameObject>();
        foreach (var (name, colour) in colours)
        {
            lights[name] = Make(name);
            lights[name].AddComponent<Light>().color = colour;
        }
        Play(script, lights, Host);
        // Single also asserts that exactly one view was recorded, as there is one camera.
        Assert.Equal(colours[expected], _recorder.Views.Single().LightColor);
    }

    public static TheoryData<string, string> CameraScripts => new()
    {
        // Equal depths draw in joining order; a camera that comes back joins last.
        { "", "one two three" },
        { "-one +one", "two three one" },
        { "-two . +two", "one three two" },
        { "-three -one", "two" },
    };

    [Theory]
    [MemberData(nameof(CameraScripts))]
    public void Cameras_of_equal_depth_draw_in_joining_order_through_leaving_and_coming_back(string script, string expected)
    {
        var cameras = new Dictionary<string, GameObject>();
        foreach (var name in new[] { "one", "two", "three" })
        {
            cameras[name] = Make(name);
            cameras[name].AddComponent<Camera>();
            // The tag makes each camera a candidate for Camera.main, which must then be the first
            // in the drawing order.
            cameras[name].Tag = Camera.MainCameraTag;
        }
        Play(script, cameras, Host);
        Assert.Equal(expected, Drawn("camera "));
        Assert.Equal(expected.Split(' ')[0], Camera.main!.Name);
    }

    public static TheoryData<int, string, string> RootScripts => new()
    {
        // roots made; "-x" takes x under a holder, "+x" makes it a root again; the roots in order
        { 4, "", "r0 r1 r2 r3" },
        { 4, "-r3 +r3", "r0 r1 r2 r3" },
        { 4, "-r0 +r0", "r1 r2 r3 r0" },
        { 4, "-r1 -r2 +r2", "r0 r3 r2" },
        { 5, "-r0 -r4 -r1 +r1", "r2 r3 r1" },
        // Enough leaving that the holes are squeezed out, some coming back after.
        { 40, string.Join(" ", Enumerable.Range(0, 30).Select(i => "-r" + i)) + " +r5 +r2", "r30 r31 r32 r33 r34 r35 r36 r37 r38 r39 r5 r2" },
    };

    [Theory]
    [MemberData(nameof(RootScripts))]
    public void Roots_keep_their_order_when_others_leave_the_scene_root_and_come_back(int count, string script, string expected)
    {
        var roots = Enumerable.Range(0, count).Select(i => Make("r" + i)).ToDictionary(r => r.Name);
        // The holder is made last and is a root itself, so it stands after the numbered roots, and
        // one that comes back lands behind it.
        var holder = Make("Holder");
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            roots[token[1..]].transform.SetParent(token[0] == '-' ? holder.transform : null);
        // The holder isn't in the dictionary, so it stays out of the compared names and is added
        // only for the check of places.
        var inScene = roots.Values.Where(r => r.transform.parent == null).OrderBy(r => r.transform.GetSiblingIndex()).ToList();
        Assert.Equal(expected, string.Join(" ", inScene.Select(r => r.Name)));
        // Places count the roots only, the holder's among them.
        var places = inScene.Select(r => r.transform.GetSiblingIndex()).Append(holder.transform.GetSiblingIndex()).Order();
        // Places must run from 0 without gaps. After "-r1 -r2 +r2" they are r0 = 0, r3 = 1, Holder
        // = 2 and r2 = 3.
        Assert.Equal(Enumerable.Range(0, inScene.Count + 1), places);
    }

    [Fact]
    public void Finding_by_name_takes_the_first_root_in_order_after_holes_were_squeezed_out()
    {
        var roots = Enumerable.Range(0, 40).Select(_ => Make("same")).ToArray();
        var holder = Make("Holder");
        for (var i = 0; i < 30; i++) roots[i].transform.SetParent(holder.transform);
        // The first thirty now sit under the holder, which stands after r39's place, so the search
        // meets roots[30] before any of them.
        Assert.Same(roots[30], GameObject.Find("same"));
        // Back as a root, it comes after the holder and its children.
        roots[30].transform.SetParent(holder.transform);
        roots[30].transform.SetParent(null);
        Assert.Same(roots[31], GameObject.Find("same"));
    }
}

/// <summary>
/// Unlike the lists above, this one promises no order after a removal: the last member fills the
/// gap, so "+a +b +c -a" leaves "c b". What must hold is that each member's ListIndex is its own
/// place.
/// </summary>
public class IndexedListTests
{
    sealed class Item(string name) : IIndexedMember
    {
        public readonly string Name = name;
        /// <summary>
        /// Written by the list as members join and move; -1 means the item has joined none yet.
        /// </summary>
        public int ListIndex { get; set; } = -1;
    }

    public static TheoryData<string, string> Scripts => new()
    {
        { "+a +b +c", "a b c" },
        { "+a +b +c -c", "a b" },
        { "+a +b +c -a", "c b" },
        { "+a +b +c -b -b", "a c" },
        { "+a +a +b", "a b" },
        { "+a -a +a", "a" },
        { "-a +a", "a" },
        { "+a +b -a -b +b +a", "b a" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Joining_and_leaving_keep_each_member_once_with_its_own_index(string script, string expected)
    {
        var items = "abc".ToDictionary(c => c, c => new Item(c.ToString()));
        var list = new IndexedList<Item>();
        foreach (var token in script.Split(' '))
        {
            var item = items[token[1]];
            if (token[0] == '+') list.Add(item);
            else list.Remove(item);
        }
        Assert.Equal(expected, string.Join(" ", list.Items.Select(i => i.Name)));
        for (var i = 0; i < list.Count; i++) Assert.Equal(i, list[i].ListIndex);
        // Looks for the name as a substring, which works because the names are single, different
        // letters. Items that left, or never joined, must read as absent.
        foreach (var item in items.Values) Assert.Equal(expected.Contains(item.Name), list.Contains(item));
    }

    /// <summary>
    /// An index alone doesn't prove membership; the item at that place must be the same one.
    /// </summary>
    [Fact]
    public void A_place_that_belongs_to_another_list_or_member_is_not_taken_for_membership()
    {
        var first = new IndexedList<Item>();
        var second = new IndexedList<Item>();
        var a = new Item("a");
        var b = new Item("b");
        first.Add(a);
        second.Add(b);
        // a says index 0, where b sits in the second list: a copied member, or one of a list that is gone.
        Assert.False(second.Contains(a));
        Assert.False(second.Remove(a));
        Assert.Equal("b", string.Join(" ", second.Items.Select(i => i.Name)));
        // The add succeeds although the item still sits in the first list, and its index now
        // speaks for the second, where it follows b.
        Assert.True(second.Add(a));
        Assert.Equal((0, 1), (b.ListIndex, a.ListIndex));
    }

    [Fact]
    public void Members_gone_round_many_times_match_the_set_that_joined()
    {
        var items = Enumerable.Range(0, 50).Select(i => new Item("i" + i)).ToArray();
        var list = new IndexedList<Item>();
        var expected = new HashSet<Item>();
        var random = new Random(3);
        for (var step = 0; step < 20_000; step++)
        {
            var item = items[random.Next(items.Length)];
            // Both Add and Remove must report a real change exactly when the hash set does, so a
            // repeated add or remove returns false on both sides.
            if (random.Next(2) == 0) Assert.Equal(expected.Add(item), list.Add(item));
            else Assert.Equal(expected.Remove(item), list.Remove(item));
        }
        // Neither side has a promised order, so both are sorted by their unique names before
        // comparing.
        Assert.Equal(expected.OrderBy(i => i.Name), list.Items.OrderBy(i => i.Name));
        for (var i = 0; i < list.Count; i++) Assert.Equal(i, list[i].ListIndex);
    }
}
