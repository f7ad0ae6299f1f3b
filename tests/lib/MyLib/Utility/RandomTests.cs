/*
 * Checks the engine's random generator, its static front GlobalRandom, the separately seeded
 * MyRandom, and the uniform and weighted picks over lists, arrays and int weights. The engine
 * fixture supplies the generator behind GlobalRandom, so tests that use it reseed it first when
 * they compare sequences. MyRandom draws by putting its own state in the global slot and restoring
 * the old one afterwards, which is why several tests watch both sequences. Statistical checks run
 * on fixed seeds, so a given implementation passes or fails the same way on each run.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public class RandomTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The weight reaches the inherited ratio when Init runs, so an item has to go through Init
    /// before it is weighed; Items does this for the tests.
    /// </summary>
    private sealed class Item(string name, float weight) : ChooseData
    {
        public string Name { get; } = name;
        public Item Init() { ratio = weight; return this; }
        public override string ToString() => Name;
    }

    /// <summary>
    /// Names follow position, a, b, c and so on, so two lists built from the same weights can be
    /// compared by name.
    /// </summary>
    private static List<Item> Items(params float[] weights)
        => weights.Select((w, i) => new Item(((char)('a' + i)).ToString(), w).Init()).ToList();

    /// <summary>
    /// ToList makes the draws happen now. A lazy sequence would draw only when compared, after the
    /// generator had been reseeded.
    /// </summary>
    private static List<float> Draws(Func<float> draw, int n) => Enumerable.Range(0, n).Select(_ => draw()).ToList();

    // ---- the engine's global generator ----

    [Fact]
    public void Each_engine_has_its_own_generator_and_a_seed_fixes_the_sequence()
    {
        Assert.Same(_f.Engine.GetService<RandomGenerator>(), GlobalRandom.Generator);
        GlobalRandom.InitState(7);
        var first = Draws(() => GlobalRandom.Value, 20);
        GlobalRandom.InitState(7);
        Assert.Equal(first, Draws(() => GlobalRandom.Value, 20));
        GlobalRandom.InitState(8);
        Assert.NotEqual(first, Draws(() => GlobalRandom.Value, 20));
    }

    [Fact]
    public void A_saved_state_set_back_continues_the_same_sequence()
    {
        GlobalRandom.InitState(123);
        // One draw before saving makes the saved state a point in mid-sequence, not just what the
        // seed gives.
        GlobalRandom.Range(0, 100);
        RandomState saved = GlobalRandom.State;
        var expected = Draws(() => GlobalRandom.Range(-1f, 1f), 10);
        // Reseeding moves the generator elsewhere, so the match below can come only from the
        // restored state.
        GlobalRandom.InitState(999);
        GlobalRandom.State = saved;
        Assert.Equal(expected, Draws(() => GlobalRandom.Range(-1f, 1f), 10));
    }

    [Fact]
    public void The_all_zero_state_is_refused()
    {
        var g = new RandomGenerator(1);
        var before = g.State;
        Assert.Throws<ArgumentException>(() => g.State = new RandomState(0, 0, 0, 0));
        // The refused assignment must leave the old state in place.
        Assert.Equal(before, g.State);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(0, 3)]
    public void Int_range_excludes_max_and_reaches_every_value(int min, int max)
    {
        var g = new RandomGenerator(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = g.Range(min, max);
            // InRange includes both its ends, hence max − 1 for a range that leaves max out.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With at most ten possible values and 2000 draws, a reachable value has practically no
        // chance of being missed.
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// An equal or reversed pair returns min and does not throw, so a caller indexing an empty list
    /// with Range(0, 0) gets 0 and has to check for itself.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_int_range_gives_its_min(int min, int max)
        => Assert.Equal(min, new RandomGenerator(1).Range(min, max));

    [Fact]
    public void The_widest_int_range_does_not_overflow()
    {
        // The span from int.MinValue to int.MaxValue is 4,294,967,295, which doesn't fit an int;
        // computed as one it would wrap to −1 and look like an empty range.
        var g = new RandomGenerator(3);
        var values = Enumerable.Range(0, 200).Select(_ => g.Range(int.MinValue, int.MaxValue)).ToList();
        Assert.All(values, v => Assert.NotEqual(int.MaxValue, v));
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
    }

    /// <summary>
    /// Unlike the int range, the float range may return its max, and equal ends give that one
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3f, -2.9f)]
    [InlineData(2f, 2f)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        var g = new RandomGenerator(11);
        for (int i = 0; i < 5000; i++) Assert.InRange(g.Range(min, max), min, max);
    }

    [Fact]
    public void Values_spread_over_zero_to_one()
    {
        var g = new RandomGenerator(2024);
        var values = Enumerable.Range(0, 10_000).Select(_ => g.Value).ToList();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // Ten equal bins each hold about a tenth; a skewed generator or a bad float conversion fails this.
        var bins = values.GroupBy(v => Math.Min((int)(v * 10), 9)).ToDictionary(b => b.Key, b => b.Count());
        // A value of exactly 1 would land in bin 10, so it was folded into bin 9. About 1000 are
        // expected per bin with a standard deviation near 30, so the limits sit five deviations
        // out; a missing bin counts as 0 and fails.
        for (int b = 0; b < 10; b++) Assert.InRange(bins.GetValueOrDefault(b), 850, 1150);
    }

    // ---- MyRandom ----

    [Fact]
    public void Two_seeded_sources_with_one_seed_agree_and_leave_the_global_sequence_alone()
    {
        // These six values are what the global sequence gives when nothing else draws from it.
        GlobalRandom.InitState(1);
        var untouched = Draws(() => GlobalRandom.Value, 6);

        GlobalRandom.InitState(1);
        var a = new MyRandom(42);
        // Global draws are slipped in between the constructions and draws of the two sources, six
        // in all. A source that left its state in the global slot, or used up a global value,
        // would change this list.
        var global = new List<float> { GlobalRandom.Value };
        int a1 = a.Range(0, 10);
        global.Add(GlobalRandom.Value);
        var b = new MyRandom(42);
        global.Add(GlobalRandom.Value);
        int b1 = b.Range(0, 10);
        int a2 = a.Range(0, 10);
        global.Add(GlobalRandom.Value);
        int b2 = b.Range(0, 10);
        global.Add(GlobalRandom.Value);
        float af = a.Range(0f, 1f), bf = b.Range(0f, 1f);
        global.Add(GlobalRandom.Value);

        // The sources drew in turns, so agreement also shows that neither disturbs the other.
        Assert.Equal((a1, a2), (b1, b2));
        Assert.Equal(af, bf);
        Assert.Equal(untouched, global);
    }

    [Fact]
    public void A_seeded_source_follows_the_global_generator_seeded_alike()
    {
        var expected = new RandomGenerator(42);
        var r = new MyRandom(42);
        // The seed has to be used unchanged and each Range has to take one step of the same
        // algorithm, or the two sequences drift apart.
        for (int i = 0; i < 10; i++) Assert.Equal(expected.Range(0, 1000), r.Range(0, 1000));
    }

    [Fact]
    public void Swapping_in_puts_the_own_state_in_the_global_slot_and_swapping_out_restores_it()
    {
        GlobalRandom.InitState(5);
        RandomState global = GlobalRandom.State;
        var r = new MyRandom(9);
        // Constructing a seeded source must already leave the global state as it was.
        Assert.Equal(global, GlobalRandom.State);

        // From here until ResetState, draws from GlobalRandom come from this source. The two calls
        // belong together: without the second, the global sequence would stay replaced.
        r.SetMyState();
        Assert.Equal(new RandomGenerator(9).State, GlobalRandom.State);
        int drawn = GlobalRandom.Range(0, 1000);
        r.ResetState();
        Assert.Equal(global, GlobalRandom.State);

        // The draw made while swapped in advanced the source's own sequence.
        var reference = new RandomGenerator(9);
        // Skips the value drawn while swapped in, so the next one is where r should continue.
        reference.Range(0, 1000);
        Assert.Equal(drawn, new RandomGenerator(9).Range(0, 1000));
        Assert.Equal(reference.Range(0, 1000), r.Range(0, 1000));
    }

    [Fact]
    public void A_seeded_shuffle_is_a_reproducible_permutation_into_a_new_list()
    {
        var list = Enumerable.Range(0, 20).ToList();
        var s1 = new MyRandom(3).ShuffleList(list);
        var s2 = new MyRandom(3).ShuffleList(list);
        Assert.Equal(s1, s2);
        Assert.NotSame(list, s1);
        Assert.Equal(Enumerable.Range(0, 20), list);
        // Sorting the result back to the original shows that no element was lost or doubled.
        Assert.Equal(list, s1.Order());
        Assert.NotEqual(list, s1);
    }

    // ---- uniform picks and shuffles over lists and arrays ----

    public static TheoryData<int[], int, int[]?> ChooseCountCases => new()
    {
        // list, count, expected (null: a permutation of count distinct elements)
        { new[] { 1, 2, 3 }, 0, Array.Empty<int>() },
        { new[] { 1, 2, 3 }, -1, Array.Empty<int>() },
        { new[] { 1, 2, 3 }, 5, new[] { 1, 2, 3 } },
        { new[] { 1, 2, 3, 4, 5 }, 5, null },
        { new[] { 1, 2, 3, 4, 5 }, 2, null },
        { Array.Empty<int>(), 1, Array.Empty<int>() },
    };

    /// <summary>
    /// A count above the list's size returns the elements in their order, while a count equal to it
    /// shuffles them; zero, negative counts and an empty list give an empty result. The result is a
    /// new list and the source stays untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChooseCountCases))]
    public void Choosing_several_gives_distinct_elements_or_the_whole_list_in_order(int[] items, int count, int[]? expected)
    {
        var list = items.ToList();
        var result = list.RandomChoose(count, new Random(4));
        Assert.NotSame(list, result);
        Assert.Equal(items, list);
        if (expected != null)
        {
            Assert.Equal(expected, result);
            return;
        }
        Assert.Equal(count, result.Count);
        Assert.Equal(count, result.Distinct().Count());
        Assert.All(result, x => Assert.Contains(x, items));
    }

    [Fact]
    public void Choosing_all_five_of_five_comes_out_in_varying_orders()
    {
        var list = new List<int> { 1, 2, 3, 4, 5 };
        var rand = new Random(8);
        var orders = Enumerable.Range(0, 20).Select(_ => string.Join(",", list.RandomChoose(5, rand))).ToHashSet();
        // Five elements have 120 orders, so twenty picks rarely repeat; more than ten different
        // ones rules out a fixed order.
        Assert.True(orders.Count > 10);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    public void Shuffle_permutes_in_place_and_returns_the_same_list(int n)
    {
        var list = Enumerable.Range(0, n).ToList();
        var result = list.Shuffle(new Random(6));
        Assert.Same(list, result);
        Assert.Equal(Enumerable.Range(0, n), list.Order());
    }

    [Fact]
    public void Shuffle_makes_every_order_about_equally_often()
    {
        var rand = new Random(12);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            string key = string.Join("", new List<int> { 0, 1, 2 }.Shuffle(rand));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three elements have 3! = 6 orders, so 6000 shuffles should give each about 1000.
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void An_array_pick_without_a_generator_draws_from_the_global_one()
    {
        var array = Enumerable.Range(100, 50).ToArray();
        GlobalRandom.InitState(77);
        var picks = Enumerable.Range(0, 10).Select(_ => array.RandomChoose()).ToList();
        GlobalRandom.InitState(77);
        // Each pick must use exactly one global draw over the whole index range, or the sequences
        // part after the first element.
        var expected = Enumerable.Range(0, 10).Select(_ => array[GlobalRandom.Range(0, 50)]).ToList();
        Assert.Equal(expected, picks);
    }

    [Fact]
    public void Plus_minus_gives_only_the_two_signs_and_both()
    {
        var values = Enumerable.Range(0, 100).Select(_ => IntExtensions.RandomPlusMinus()).ToHashSet();
        Assert.Equal(new HashSet<int> { -1, 1 }, values);
    }

    // ---- weighted picks ----

    [Fact]
    public void A_weighted_pick_never_takes_a_zero_weight()
    {
        var list = Items(0, 0, 1);
        var rand = new Random(1);
        // The two leading zeros matter: a draw at the very bottom of the range must not fall on
        // the first item.
        for (int i = 0; i < 200; i++) Assert.Same(list[2], list.RandomChooseRatio(rand));
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new float[] { 0, 0 })]
    public void A_weighted_pick_with_nothing_to_weigh_is_empty(float[] weights)
        => Assert.Null(Items(weights).RandomChooseRatio(new Random(1)));

    /// <summary>
    /// The weights add up to 8, so 8000 picks should come near 1000, 3000, 0 and 4000.
    /// </summary>
    [Fact]
    public void Weighted_picks_follow_their_weights_on_a_fixed_seed()
    {
        var list = Items(1, 3, 0, 4);
        var rand = new Random(2);
        var counts = new int[4];
        for (int i = 0; i < 8000; i++) counts[list.IndexOf(list.RandomChooseRatio(rand)!)]++;
        Assert.InRange(counts[0], 850, 1150);
        Assert.InRange(counts[1], 2750, 3250);
        Assert.Equal(0, counts[2]);
        Assert.InRange(counts[3], 3700, 4300);
    }

    [Fact]
    public void Several_weighted_picks_are_distinct_and_a_short_list_comes_back_itself()
    {
        var list = Items(1, 2, 3, 4, 5);
        var picks = list.RandomChooseRatio(3, new Random(9));
        Assert.Equal(3, picks.Distinct().Count());
        // The picks must not remove items from the caller's list. A fresh list is compared by name
        // because Item has no value equality.
        Assert.Equal(Items(1, 2, 3, 4, 5).Select(i => i.Name), list.Select(i => i.Name));

        // Asking for six of five returns the very same list object, so a caller that changes the
        // result changes its source too. The uniform RandomChoose returns a new list in that case.
        Assert.Same(list, list.RandomChooseRatio(6, new Random(9)));
    }

    [Fact]
    public void Several_weighted_picks_stop_when_only_zero_weights_remain()
    {
        var list = Items(0, 2, 0);
        var picks = list.RandomChooseRatio(2, new Random(9));
        // Two were asked for but one item has a weight, so the result may be shorter than the
        // count; callers can't index it by the count alone.
        Assert.Equal(new[] { list[1] }, picks);
    }

    /// <summary>
    /// With no positive weight the answer is −1, also when all are negative, so callers must test
    /// for it before using the result as an index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, -1)]
    [InlineData(new int[0], -1)]
    [InlineData(new[] { -1, -2 }, -1)]
    [InlineData(new[] { 0, 5, 0 }, 1)]
    [InlineData(new[] { 0, 0, 1 }, 2)]
    public void Int_weights_pick_the_only_positive_index_or_none(int[] weights, int expected)
    {
        var rand = new Random(3);
        for (int i = 0; i < 50; i++) Assert.Equal(expected, IntExtensions.RandomChooseRatio(rand, weights));
    }

    [Fact]
    public void Int_weights_three_to_one_pick_the_first_three_times_as_often()
    {
        var rand = new Random(5);
        int[] counts = new int[2];
        for (int i = 0; i < 8000; i++) counts[IntExtensions.RandomChooseRatio(rand, [3, 1])]++;
        // Weights 3 and 1 should give about 6000 and 2000 picks, a ratio near 3.
        Assert.InRange(counts[0] / (double)counts[1], 2.7, 3.3);
    }
}
