/*
 * Tests the queue that collects draws, leaves out what later opaque draws hide and groups the rest
 * by texture. Each scene goes through one queue twice, with culling off and then on, and is drawn
 * into a small software picture that blends pixels and counts them. The two pictures must be equal
 * to the bit, while the difference in pixels filled shows how much was spared. Other tests look at
 * the order of the handles sent, at random scenes and at memory use. The order is fixed: set
 * culling, begin, draw, flush.
 */
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class CoverQueueTests
{
    /// <summary>
    /// Many scenes below write the full surface as 96 by 64, and their expected counts rest on it.
    /// </summary>
    const int W = 96, H = 64;

    /// <summary>A texture of the test: texels from a function, sampled at the nearest texel.</summary>
    sealed class Tex(int width, int height, Func<int, int, Color> texel)
    {
        public Color At(int x, int y) => texel(Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));

        /// <summary>
        /// Every texel the rectangle touches must be opaque, and a rectangle past the texture's
        /// edge is refused. For Seamed, columns 1 to 7 alone would pass; only a question widened by
        /// a texel meets the translucent column 8.
        /// </summary>
        public bool IsOpaque(Rect r)
        {
            int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y), x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
            if (x0 < 0 || y0 < 0 || x1 > width || y1 > height) return false;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (texel(x, y).A != 255) return false;
            return true;
        }
    }

    /// <summary>Rasterises what the queue sends: a pixel is drawn when its centre lies inside, blended by alpha.</summary>
    sealed class Picture : ICoverQueueSink
    {
        /// <summary>
        /// Starts as black and keeps doubles, so that blending is not hidden by rounding to bytes.
        /// </summary>
        public readonly (double R, double G, double B)[] Pixels = new (double, double, double)[W * H];
        /// <summary>
        /// One entry per run of draws with the same handle, which shows how often the texture would
        /// change.
        /// </summary>
        public readonly List<object> Handles = new();
        /// <summary>
        /// Counts each write to a pixel, so one covered three times counts three times.
        /// </summary>
        public long Filled;
        public int Calls;
        Rect? _scissor;

        public void DrawQuad(object texture, Rect source, Rect destination, Color tint)
        {
            var t = (Tex)texture;
            Fill(texture, destination, (cx, cy) =>
            {
                // Maps the pixel's centre linearly into the source: with 8 texels over 96 pixels,
                // the centre 6.5 gives 0.54, so texel 0. A piece cut from a quad must carry a
                // matching piece of source, or its texels shift.
                var u = source.x + (cx - destination.x) * (source.width / destination.width);
                var v = source.y + (cy - destination.y) * (source.height / destination.height);
                return t.At((int)MathF.Floor(u), (int)MathF.Floor(v)) * tint;
            });
        }

        public void FillRect(Rect rect, Color color) => Fill("fill", rect, (_, _) => color);

        // A text is a bar as wide as four pixels a codepoint, eight high.
        public void DrawText(object font, ReadOnlySpan<int> codepoints, float x, float y, Color color) =>
            Fill(font, new Rect(x, y, codepoints.Length * 4, 8), (_, _) => color);

        public void SetScissor(Rect? scissor) => _scissor = scissor;

        void Fill(object handle, Rect r, Func<float, float, Color> colour)
        {
            Calls++;
            // Compared by reference, which also works for "font" and "fill" because equal string
            // literals are one object.
            if (Handles.Count == 0 || !ReferenceEquals(Handles[^1], handle)) Handles.Add(handle);
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    float cx = x + 0.5f, cy = y + 0.5f;
                    // Left and top edges are inside, right and bottom edges outside, so pieces
                    // that share an edge fill each pixel exactly once.
                    if (cx < r.x || cx >= r.xMax || cy < r.y || cy >= r.yMax) continue;
                    if (_scissor is { } s && (cx < s.x || cx >= s.xMax || cy < s.y || cy >= s.yMax)) continue;
                    var c = colour(cx, cy);
                    double a = c.A / 255.0;
                    ref var p = ref Pixels[y * W + x];
                    // Alpha 255 makes a exactly 1, so the old value drops out completely. That is
                    // why leaving out hidden draws can give exactly equal pixels.
                    p = (c.R * a + p.R * (1 - a), c.G * a + p.G * (1 - a), c.B * a + p.B * (1 - a));
                    Filled++;
                }
        }
    }

    /// <summary>
    /// Discards everything, so the allocation test measures the queue and not a sink.
    /// </summary>
    sealed class Nothing : ICoverQueueSink
    {
        public void DrawQuad(object texture, Rect source, Rect destination, Color tint) { }
        public void FillRect(Rect rect, Color color) { }
        public void DrawText(object font, ReadOnlySpan<int> codepoints, float x, float y, Color color) { }
        public void SetScissor(Rect? scissor) { }
    }

    /// <summary>
    /// Shared instances, as the order of draws is checked by reference.
    /// </summary>
    static readonly Tex Solid = new(16, 16, (_, _) => new Color(200, 40, 40));
    static readonly Tex Veil = new(16, 16, (_, _) => new Color(0, 0, 0, 110));
    // Opaque but for one column of translucent texels at x = 8.
    static readonly Tex Seamed = new(16, 16, (x, _) => x == 8 ? new Color(20, 200, 20, 100) : new Color(20, 200, 20));
    /// <summary>
    /// Large enough for a source of 100 texels to lie clear of the edges, so only the shrinking is
    /// in question.
    /// </summary>
    static readonly Tex Broad = new(128, 128, (_, _) => new Color(90, 90, 200));
    /// <summary>
    /// The colour changes at each texel, so a piece sampled from the wrong place shows up as a
    /// different pixel.
    /// </summary>
    static readonly Tex Checks = new(8, 8, (x, y) => (x + y) % 2 == 0 ? new Color(30, 30, 220) : new Color(240, 240, 240));

    static CoverQueue Queue() => new((t, r) => ((Tex)t).IsOpaque(r));

    static Picture Draw(CoverQueue queue, Action<CoverQueue> draws, bool culling)
    {
        queue.Culling = culling;
        queue.Begin(W, H);
        draws(queue);
        var picture = new Picture();
        queue.Flush(picture);
        return picture;
    }

    /// <summary>
    /// Draws the scene as given first, then culled, on the same queue, so anything left over from
    /// the first pass would show in the second. Pixels are compared exactly, without tolerance.
    /// </summary>
    static void SamePicture(Action<CoverQueue> draws, out Picture culled, out Picture given)
    {
        var queue = Queue();
        given = Draw(queue, draws, culling: false);
        culled = Draw(queue, draws, culling: true);
        for (var i = 0; i < W * H; i++)
            Assert.True(given.Pixels[i] == culled.Pixels[i], $"pixel ({i % W}, {i / W}) is {culled.Pixels[i]}, drawn as given {given.Pixels[i]}");
    }

    /// <summary>
    /// The number is the pixels that culling must spare, no more and no fewer. In the first scene
    /// the window covers 80 by 48, or 3840 pixels, which both the board and the veil lose: 7680.
    /// </summary>
    public static TheoryData<string, Action<CoverQueue>, long> Hidden => new()
    {
        // A dimming veil over the whole surface, then an opaque window: the veil is cut round the window.
        { "veil under a window", q =>
            {
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(0, 0, 96, 64), Color.White);
                q.Quad(Veil, new Rect(2, 2, 4, 4), new Rect(-500, -500, 1000, 1000), Color.White);
                q.Quad(Solid, new Rect(2, 2, 8, 8), new Rect(8, 8, 80, 48), Color.White);
            }, 2 * 80 * 48 },
        // The window hides the board under it wholly, and cuts the part of the veil it covers.
        { "board wholly under the window", q =>
            {
                // The board spans 16 to 48 both ways, inside the window's 8 to 88 by 8 to 56, so
                // all its 1024 pixels go.
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(16, 16, 32, 32), Color.White);
                q.Quad(Veil, new Rect(2, 2, 4, 4), new Rect(0, 0, 96, 64), Color.White);
                q.Quad(Solid, new Rect(2, 2, 8, 8), new Rect(8, 8, 80, 48), Color.White);
            }, 32 * 32 + 80 * 48 },
        // A rectangle filled opaque hides; the window's edge at a fraction of a pixel covers only whole pixels.
        { "opaque fill over a fractional edge", q =>
            {
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(0, 0, 96, 64), Color.White);
                // Across, the fill runs from 10.5 to 80.75, which holds whole pixels 11 to 79, so
                // 69. Down, it runs from 4.25 to 54.75, pixels 5 to 53, so 49.
                q.Fill(new Rect(10.5f, 4.25f, 70.25f, 50.5f), new Color(9, 9, 9));
            }, 69 * 49 },
        // A text under the window is left out whole; the one over it is drawn.
        { "texts under and over", q =>
            {
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(0, 0, 96, 64), Color.White);
                // The last rectangle is the bounds the queue is told, larger than the bar of 12 by
                // 8 that the picture fills. The count uses the bar.
                q.Text("font", [1, 2, 3], 20, 20, new Color(255, 255, 0), new Rect(18, 18, 16, 12));
                q.Quad(Solid, new Rect(2, 2, 8, 8), new Rect(8, 8, 80, 48), Color.White);
                q.Text("font", [1, 2, 3], 30, 30, new Color(0, 255, 255), new Rect(28, 28, 16, 12));
            }, 12 * 8 + 80 * 48 },
        // Inside a clip only the clipped part of the window covers.
        { "window inside a clip", q =>
            {
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(0, 0, 96, 64), Color.White);
                // The clip cuts the window from the whole surface to 50 by 45, and the board keeps
                // everything outside that.
                q.SetClip(new Rect(20, 10, 50, 45));
                q.Quad(Solid, new Rect(2, 2, 8, 8), new Rect(0, 0, 96, 64), Color.White);
                q.ClearClip();
            }, 50 * 45 },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void What_later_opaque_draws_hide_is_not_filled_and_the_picture_is_the_same(string name, Action<CoverQueue> draws, long spared)
    {
        SamePicture(draws, out var culled, out var given);
        Assert.True(given.Filled - culled.Filled == spared, $"{name}: {given.Filled - culled.Filled} pixels spared, {spared} hidden");
    }

    /// <summary>
    /// Each cover is almost opaque, or opaque with something that could show through, such as a
    /// tint of alpha 254. The queue must then leave what lies beneath alone.
    /// </summary>
    public static TheoryData<string, Action<CoverQueue>> NothingHidden => new()
    {
        { "a translucent tint", q => q.Quad(Solid, new Rect(2, 2, 8, 8), new Rect(8, 8, 80, 48), new Color(255, 255, 255, 254)) },
        { "a translucent texture", q => q.Quad(Veil, new Rect(2, 2, 8, 8), new Rect(8, 8, 80, 48), Color.White) },
        // The filter reads a texel past the source: a translucent one just outside keeps the quad from covering.
        { "a translucent texel beside the source", q => q.Quad(Seamed, new Rect(1, 1, 7, 7), new Rect(8, 8, 70, 49), Color.White) },
        // Shrunk, a coarser mipmap reaches further than the source.
        { "a shrunk quad", q => q.Quad(Broad, new Rect(2, 2, 100, 100), new Rect(8, 8, 50, 50), Color.White) },
        // A source at the texture's edge reads the other side when the sampler wraps.
        { "a source at the texture's edge", q => q.Quad(Solid, new Rect(0, 0, 16, 16), new Rect(8, 8, 80, 48), Color.White) },
    };

    [Theory]
    [MemberData(nameof(NothingHidden))]
    public void A_draw_that_may_let_anything_through_hides_nothing(string name, Action<CoverQueue> cover)
    {
        SamePicture(q =>
        {
            q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(0, 0, 96, 64), Color.White);
            cover(q);
        }, out var culled, out var given);
        // The count is needed beside the picture: the shrunk quad is opaque in every texel, so
        // wrongly culling under it would not change a pixel here.
        Assert.True(culled.Filled == given.Filled, $"{name}: {given.Filled - culled.Filled} pixels were left out");
    }

    [Fact]
    public void Draws_that_do_not_meet_are_grouped_by_texture_and_those_that_do_keep_their_order()
    {
        SamePicture(q =>
        {
            // Texts between sprites in two rows of cards; the last veil overlaps them all and must stay last.
            for (var i = 0; i < 4; i++)
            {
                // Cards are 16 wide and 22 apart, so they never meet each other. Each text
                // overlaps its own card and has to stay after it.
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(4 + i * 22, 4, 16, 24), Color.White);
                q.Text("font", [1, 2], 6 + i * 22, 10, new Color(255, 255, 0, 200), new Rect(4 + i * 22, 8, 12, 12));
                q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(4 + i * 22, 34, 16, 24), Color.White);
                q.Text("font", [1, 2], 6 + i * 22, 40, new Color(255, 0, 255, 200), new Rect(4 + i * 22, 38, 12, 12));
            }
            q.Quad(Veil, new Rect(2, 2, 4, 4), new Rect(0, 0, 96, 64), Color.White);
        }, out var culled, out var given);
        // As given, card and text alternate sixteen times and the veil makes seventeen. Grouped,
        // all cards come first, then all texts, then the veil.
        Assert.Equal(17, given.Handles.Count);
        Assert.Equal(new object[] { Checks, "font", Veil }, culled.Handles);
        Assert.Same(Veil, culled.Handles[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_heap_of_draws_of_every_kind_makes_the_picture_it_makes_drawn_as_given(int seed)
    {
        // A fixed seed gives the same heap on each run, so a failing case can be repeated.
        var random = new Random(seed);
        var textures = new[] { Solid, Veil, Seamed, Checks };
        var draws = new List<Action<CoverQueue>>();
        for (var i = 0; i < 150; i++)
        {
            // Of ten equal chances, one sets a clip, one clears it, one fills, one writes text and
            // the other six draw a quad.
            var kind = random.Next(10);
            // Positions start at -20, so some draws hang over the left and top edges or miss the
            // surface.
            var (x, y) = (random.Next(-20, W), random.Next(-20, H));
            var tint = random.Next(3) == 0 ? new Color(255, 255, 255, 128) : Color.White;
            if (kind == 0)
            {
                // Edges at fractions of a pixel try the rounding of a clipped cover.
                var clip = new Rect(random.Next(0, W) + 0.3f, random.Next(0, H) + 0.6f, random.Next(4, 60), random.Next(4, 40));
                draws.Add(q => q.SetClip(clip));
            }
            else if (kind == 1) draws.Add(q => q.ClearClip());
            else if (kind == 2)
            {
                var r = new Rect(x + 0.5f, y, random.Next(1, 50), random.Next(1, 40));
                // Random values are all drawn before the action is stored, so both passes replay
                // identical draws.
                draws.Add(q => q.Fill(r, tint));
            }
            else if (kind == 3)
            {
                var text = new[] { 1, 2, 3, 4 }[..random.Next(1, 5)];
                // The bounds leave one pixel on each side of the bar, so they always contain what
                // is filled.
                draws.Add(q => q.Text("font", text, x, y, new Color(250, 250, 0, 180), new Rect(x - 1, y - 1, text.Length * 4 + 2, 10)));
            }
            else
            {
                var t = textures[random.Next(textures.Length)];
                // A source can reach texel 14, past the 8 of Checks; the picture then repeats the
                // edge texel.
                var (sx, sy, sw, sh) = (random.Next(0, 8), random.Next(0, 8), random.Next(1, 8), random.Next(1, 8));
                // Scales of whole powers of two keep the source of a cut piece exact.
                var scale = new[] { 0.5f, 1, 2, 4, 8 }[random.Next(5)];
                var d = new Rect(x, y, sw * scale, sh * scale);
                draws.Add(q => q.Quad(t, new Rect(sx, sy, sw, sh), d, tint));
            }
        }
        SamePicture(q =>
        {
            foreach (var draw in draws) draw(q);
        }, out _, out _);
    }

    [Fact]
    public void Off_it_sends_every_draw_whole_and_in_order()
    {
        var queue = Queue();
        var given = Draw(queue, q =>
        {
            q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(0, 0, 96, 64), Color.White);
            q.Text("font", [1], 2, 2, Color.White, new Rect(0, 0, 8, 10));
            q.Quad(Checks, new Rect(0, 0, 8, 8), new Rect(50, 40, 20, 20), Color.White);
            q.Fill(new Rect(0, 0, 96, 64), Color.Black);
        }, culling: false);
        // The black fill at the end covers the whole surface, yet the three draws under it are
        // still sent, and the two quads are not joined across the text.
        Assert.Equal(4, given.Calls);
        Assert.Equal(new object[] { Checks, "font", Checks, "fill" }, given.Handles);
    }

    /// <summary>
    /// Made once, so that the measured frame does not allocate an array of its own for the text.
    /// </summary>
    static readonly int[] Pair = [1, 2];

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var queue = Queue();
        var sink = new Nothing();
        // A frame of the usual kinds: a veil larger than the surface, a clip, overlapping opaque
        // quads mixed with texts, and a fill.
        void Frame()
        {
            queue.Begin(W, H);
            queue.Quad(Veil, new Rect(2, 2, 4, 4), new Rect(-500, -500, 1000, 1000), Color.White);
            queue.SetClip(new Rect(4, 4, 60, 50));
            for (var i = 0; i < 40; i++)
            {
                queue.Quad(Solid, new Rect(2, 2, 8, 8), new Rect(i, i, 40, 30), Color.White);
                queue.Text("font", Pair, i, 4, Color.White, new Rect(i - 1, 3, 10, 10));
            }
            queue.ClearClip();
            queue.Fill(new Rect(0, 0, 30, 30), Color.Black);
            queue.Flush(sink);
        }
        // Past the runtime's first compilations, which allocate.
        for (var i = 0; i < 200; i++) Frame();
        // Counts this thread only, so work on other threads cannot disturb the figure, and even
        // one small object in the frame fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
