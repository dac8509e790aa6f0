/*
 * Checks PairSet, a set of non-negative long keys that also gives each key a place by order of
 * adding and lets it carry a mark. Fixed cases cover order, duplicates, growth and refused keys; a
 * random run then compares the set with an ordinary list and hash sets, clearing and reusing it
 * after each round.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class PairSetTests
{
    /// <summary>
    /// Puts a in the upper 32 bits and b in the lower, so Pair(0, 1) is 1 and Pair(1, 2) is
    /// 4294967298. The cast to uint keeps a negative b from spreading its sign over the upper half.
    /// </summary>
    static long Pair(int a, int b) => ((long)a << 32) | (uint)b;

    public static TheoryData<string, int, long[], long[]> AddCases => new()
    {
        { "the order added is kept", 4, [Pair(3, 9), Pair(0, 1), Pair(2, 5)], [Pair(3, 9), Pair(0, 1), Pair(2, 5)] },
        { "a key added twice is held once, where it was first added", 4, [Pair(1, 2), Pair(4, 7), Pair(1, 2), Pair(4, 7)], [Pair(1, 2), Pair(4, 7)] },
        { "key zero is a key like any other", 4, [0, Pair(0, 1), 0], [0, Pair(0, 1)] },
        { "growing past the capacity keeps every key and its place", 2, [.. Enumerable.Range(0, 40).Select(i => Pair(i, i + 1))], [.. Enumerable.Range(0, 40).Select(i => Pair(i, i + 1))] },
        { "keys that differ only in one half", 2, [Pair(5, 1), Pair(5, 2), Pair(1, 5), Pair(2, 5), Pair(5, 1)], [Pair(5, 1), Pair(5, 2), Pair(1, 5), Pair(2, 5)] },
    };

    [Theory]
    [MemberData(nameof(AddCases))]
    public void Holds_each_key_once_in_the_order_added(string why, int capacity, long[] added, long[] expected)
    {
        var set = new PairSet(capacity);
        foreach (var key in added) set.Add(key);

        Assert.True(expected.SequenceEqual(Enumerable.Range(0, set.Count).Select(i => set[i])), why);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(i, set.IndexOf(expected[i]));
        Assert.Equal(-1, set.IndexOf(Pair(1000, 1001)));
        // A lookup of a negative key just finds nothing, whereas adding one throws.
        Assert.Equal(-1, set.IndexOf(-1));
    }

    [Fact]
    public void A_negative_key_is_refused()
    {
        var set = new PairSet(4);
        Assert.Throws<ArgumentOutOfRangeException>(() => set.Add(-5));
        Assert.Equal(0, set.Count);
    }

    /// <summary>
    /// Six ids allow only 21 different pairs, so repeats are common, while 3000 ids bring mostly
    /// new keys and push a capacity of 16 through many growths.
    /// </summary>
    public static TheoryData<int, int, int> ModelCases => new()
    {
        // capacity, distinct ids drawn from, seed
        { 1, 6, 1 },
        { 4, 40, 2 },
        { 1024, 200, 3 },
        { 16, 3000, 4 },
    };

    /// <summary>Steps of random adds, marks and clears against a list and a hash set doing the same: the keys, their
    /// order, their marks and their lookups agree after every step, across growths and reuse after clears.</summary>
    [Theory]
    [MemberData(nameof(ModelCases))]
    public void Agrees_with_a_list_and_a_set_over_adds_marks_and_clears(int capacity, int ids, int seed)
    {
        var random = new Random(seed);
        var set = new PairSet(capacity);
        var order = new List<long>();
        var held = new HashSet<long>();
        var marked = new HashSet<long>();
        for (var step = 0; step < 40; step++)
        {
            var adds = random.Next(0, 3 * ids);
            for (var n = 0; n < adds; n++)
            {
                int a = random.Next(ids), b = random.Next(ids);
                // Smaller id first, so (3, 9) and (9, 3) are the same key.
                var key = Pair(Math.Min(a, b), Math.Max(a, b));
                Assert.Equal(held.Add(key), set.Add(key));
                // The counts differ only when the key was new, so the list takes it once, at its
                // first adding.
                if (order.Count < held.Count) order.Add(key);
                if (random.Next(4) == 0)
                {
                    // Marks are set by place, and the key was just added or already held, so the
                    // lookup finds one.
                    set.Mark(set.IndexOf(key));
                    marked.Add(key);
                }
            }

            Assert.Equal(order.Count, set.Count);
            for (var i = 0; i < order.Count; i++)
            {
                Assert.Equal(order[i], set[i]);
                Assert.Equal(i, set.IndexOf(order[i]));
                Assert.Equal(marked.Contains(order[i]), set.IsMarked(i));
            }
            // Ids are drawn below this bound, so the pair can't have been added.
            Assert.Equal(-1, set.IndexOf(Pair(ids, ids)));

            // The next round fills the same set again, so a mark that outlived the clear would
            // show up on a new key.
            set.Clear();
            order.Clear();
            held.Clear();
            marked.Clear();
            Assert.Equal(0, set.Count);
        }
    }
}
