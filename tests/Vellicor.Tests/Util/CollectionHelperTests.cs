/*
 * Covers the text-to-value parsers, list splitters, range and dictionary helpers, shuffles, and
 * filling an object's fields from JSON. Parsing, splitting and decoding run under two cultures
 * through CultureScope, since their results must not depend on regional settings. The shuffle
 * tests judge fairness by counting outcomes over many runs and passing the counts to ChiSquare,
 * with PermutationIndex giving each order its own counter. StaticState is reset around every test.
 */
using System.Collections.ObjectModel;
using Engine;
using Engine.Json;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.Util;

public sealed class CollectionHelperTests : IDisposable
{
    public CollectionHelperTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();
    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// These two swap the roles of dot and comma: "1.000" is a thousand in German and "1,000" in
    /// English. A parser that used the current culture would fail under one of them.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "en-US", "de-DE" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void IntegersParseCompletelyOrFallBack(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(12, "12".IntValue(5));
        Assert.Equal(12, " 12 ".IntValue(5));
        Assert.Equal(-7, "-7".IntValue(5));
        // 2147483648 is one above int.MaxValue. Overflow, fractions, group separators, trailing
        // letters, empty text and null all give the caller's fallback, not a partial number.
        foreach (string? bad in new[] { "1.5", "abc", "2147483648", "", null, "1.000", "1,000", "12x" })
            Assert.Equal(5, bad.IntValue(5));
        Assert.Equal(9_000_000_000L, "9000000000".LongValue(0));
        // 256 is one past the byte range, so the fallback 3 comes back rather than a wrapped 0.
        // The lines below do the same for other widths, while -128 and the ulong maximum sit just
        // inside their ranges and are accepted.
        Assert.Equal((byte)3, "256".ByteValue(3));
        Assert.Equal(4u, "-1".UintValue(4u));
        Assert.Equal((sbyte)-128, "-128".SbyteValue(0));
        Assert.Equal((short)1, "40000".ShortValue(1));
        Assert.Equal(ulong.MaxValue, "18446744073709551615".UlongValue(0));
        Assert.Equal((ushort)2, "65536".UshortValue(2));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void RealsAlwaysReadTheDotAsDecimalPoint(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(1.5f, "1.5".FloatValue(9f));
        Assert.Equal(-2.5, " -2.5 ".DoubleValue(9));
        Assert.Equal(150f, "1.5e2".FloatValue(9f));
        Assert.Equal(0.001, "1E-3".DoubleValue(9));
        // No decimal comma, no thousands separators, nothing that is not a finite number.
        foreach (string? bad in new[] { "1,5", "1,000.5", "NaN", "Infinity", "-Infinity", "1e40", "", null, "1.5f" })
            Assert.Equal(9f, bad.FloatValue(9f));
        // 1e400 is beyond double, just as 1e40 above is beyond float; neither may come back as
        // infinity.
        Assert.Equal(9d, "1e400".DoubleValue(9));
        // Spaces and letter case are ignored, but "yes" and "1" are not recognised words and
        // return the fallback, which is why "1" gives false here.
        Assert.True(" TRUE ".BoolValue(false));
        Assert.False("false".BoolValue(true));
        Assert.True("yes".BoolValue(true));
        Assert.False("1".BoolValue(false));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Splitters(string culture)
    {
        using var _ = new CultureScope(culture);
        // Five pieces give three numbers: the empty and "null" pieces are dropped, while the
        // unreadable x stays as 0 and keeps its place. The string list in the next check does keep
        // an empty piece.
        Assert.Equal(new[] { 1, 0, 3 }, "1,,null,x,3".ToIntList(','));
        Assert.Equal(new[] { "a", "", "b" }, "a,,b".ToStringList(','));
        Assert.Empty("null".ToStringList(','));
        // A zero character as separator gives an empty list, even though the text holds numbers.
        Assert.Empty("1,2,3".ToIntList('\0'));
        Assert.Empty(((string?)null).ToIntList(','));
        Assert.Equal(new[] { 1.5f, 2f, 0f }, "1.5;2;x".ToFloatList(';'));
        Assert.Equal(new[] { true, false, false }, "true|False|maybe".ToBoolList('|'));
        Assert.Equal(new[] { 10L, -4L }, "10/-4".ToLongList('/'));
        // The "null" piece is removed before the converter runs, so the result has two items and
        // not a "NULL".
        Assert.Equal(new[] { "A", "C" }, "a,null,c".ToList(p => p.ToUpperInvariant(), ','));
    }

    /// <summary>
    /// Only the exact lower-case word "null" counts as empty. Other casings and a lone space are
    /// real text.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("Null", false)]
    [InlineData("NULL", false)]
    [InlineData(" ", false)]
    [InlineData("x", false)]
    public void NullOrEmptyText(string? text, bool expected) => Assert.Equal(expected, text.IsNullOrEmpty());

    [Fact]
    public void IndexAndDictionaryHelpers()
    {
        List<int>? none = null;
        var list = new List<int> { 4, 5 };
        Assert.False(none.IsWithinRange(0));
        // For a missing list both range checks answer false, so one cannot be replaced by the
        // negation of the other.
        Assert.False(none.IsOutOfRange(0));
        Assert.True(list.IsWithinRange(1));
        Assert.True(list.IsOutOfRange(2));
        Assert.True(list.IsOutOfRange(-1));
        // A negative index is reported as a failure without throwing, and the out value is the
        // type's default.
        Assert.False(list.TryGetValue(-1, out int v));
        Assert.Equal(0, v);
        Assert.True(list.TryGetValue(1, out v));
        Assert.Equal(5, v);
        Assert.True(none.IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(list.IsNullOrEmpty());

        var lists = new Dictionary<string, List<int>>();
        List<int>? made = lists.GetOrNew("a");
        made!.Add(1);
        // The second call returns the same list, which shows that the first one stored what it
        // created. A null dictionary has nowhere to store it and gives null.
        Assert.Same(made, lists.GetOrNew("a"));
        Assert.Null(((Dictionary<string, List<int>>?)null).GetOrNew("a"));
        var arrays = new Dictionary<int, float[]>();
        Assert.Equal(3, arrays.GetOrNewArray(1, 3)!.Length);
        // The requested length matters only on creation: the key already holds an array of 3, so
        // asking for 99 returns that one.
        Assert.Same(arrays[1], arrays.GetOrNewArray(1, 99));
    }

    // ---- shuffles ----

    private static int PermutationIndex(IList<int> p)
    {
        // Lehmer code: a distinct index in [0, n!) for every order.
        int index = 0;
        for (int i = 0; i < p.Count; i++)
        {
            int smaller = 0;
            for (int j = i + 1; j < p.Count; j++) if (p[j] < p[i]) smaller++;
            // Each step multiplies by the number of items still unplaced. For 3,2,1,0 the index
            // runs 3, 3*3+2=11, 11*2+1=23, 23*1+0=23, the highest of the 24 slots; the sorted
            // order gives 0.
            index = index * (p.Count - i) + smaller;
        }
        return index;
    }

    /// <summary>
    /// Measures how far the counts stray from an even split; 0 means perfectly even. Counts of 1010
    /// and 990 have an expected 1000 each and give 0.1 + 0.1 = 0.2.
    /// </summary>
    private static double ChiSquare(int[] counts)
    {
        double expected = counts.Sum() / (double)counts.Length;
        return counts.Sum(c => (c - expected) * (c - expected) / expected);
    }

    [Fact]
    public void EveryOrderIsEquallyLikely()
    {
        // 24 possible orders over 24,000 runs makes 1,000 expected in each counter.
        const int runs = 24_000;
        var seeded = new int[24];
        var unseeded = new int[24];
        for (int i = 0; i < runs; i++)
        {
            var a = new List<int> { 0, 1, 2, 3 };
            // The seed changes with each run; one fixed seed would put every run into the same
            // counter.
            a.Shuffle(i);
            seeded[PermutationIndex(a)]++;
            var b = new List<int> { 0, 1, 2, 3 };
            b.Shuffle();
            unseeded[PermutationIndex(b)]++;
        }
        // 23 degrees of freedom: 49.7 is the 0.1% tail.
        Assert.True(ChiSquare(seeded) < 49.7, "seeded chi-square " + ChiSquare(seeded));
        Assert.True(ChiSquare(unseeded) < 49.7, "unseeded chi-square " + ChiSquare(unseeded));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void EveryElementReachesEveryPosition(int n)
    {
        // The old half-swap pinned two- and three-item lists and the last item of odd lists.
        const int runs = 10_000;
        // Follows two values, the one that starts last and the one that starts first, and counts
        // the positions they end in. With n = 5 each position should get about 2,000 of the 10,000
        // runs.
        var lastAt = new int[n];
        var firstAt = new int[n];
        for (int i = 0; i < runs; i++)
        {
            int[] a = Enumerable.Range(0, n).ToArray();
            a.FisherYatesShuffle(1000 + i);
            lastAt[Array.IndexOf(a, n - 1)]++;
            firstAt[Array.IndexOf(a, 0)]++;
        }
        // n - 1 degrees of freedom; 18.5 bounds the 0.1% tail for up to 4.
        Assert.True(ChiSquare(lastAt) < 18.5, string.Join(",", lastAt));
        Assert.True(ChiSquare(firstAt) < 18.5, string.Join(",", firstAt));
    }

    [Fact]
    public void ShuffleGivesTheGeneratorItsStateBack()
    {
        Rand.InitState(77);
        // The state is saved before both shuffles. The value drawn after them must equal the value
        // drawn from the restored state, so neither the seeded nor the unseeded shuffle may
        // advance the shared generator.
        Rand.State before = Rand.CurrentState;
        var names = new List<string> { "a", "b", "c", "d", "e" };
        names.Shuffle();
        names.Shuffle(5);
        float next = Rand.Value;
        Rand.CurrentState = before;
        Assert.Equal(Rand.Value, next);
    }

    [Fact]
    public void SameSeedSameOrderAndReadOnlyListsStay()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        a.Shuffle(123);
        b.Shuffle(123);
        Assert.Equal(a, b);
        // Guards against a shuffle that does nothing; among 20! orders, getting the original one
        // back by chance is negligible.
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(Enumerable.Range(0, 20).Sum(), a.Sum());

        var fixedList = new ReadOnlyCollection<int>(Enumerable.Range(0, 20).ToList());
        // A ReadOnlyCollection is an IList whose setter throws, so the shuffle has to leave it
        // alone without trying to write.
        fixedList.Shuffle(123);
        Assert.Equal(Enumerable.Range(0, 20), fixedList);

        int[] array = Enumerable.Range(0, 20).ToArray();
        array.ShuffleIntArray();
        // Sorting the result must restore 0 to 19, which proves that no element was lost or
        // doubled.
        Assert.Equal(Enumerable.Range(0, 20), array.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 20), array);
    }

    // ---- filling records from JSON ----

    public enum Kind { None = 0, Snake = 1, Boss = 2 }

    /// <summary>
    /// The decode target. Shared, untouched and list have matching names in the JSON but must keep
    /// their values, so they mark which fields the decoder leaves alone: a static, a double and a
    /// list.
    /// </summary>
    public sealed class Row
    {
        public static int Shared = 42;
        public int id;
        public string key = "unset";
        public bool on;
        public long big;
        public float rate;
        public Kind kind;
        public Kind other;
        public Kind third;
        public double untouched = 3.25;
        public List<int> list = new() { 1 };
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void DecodeFillsFieldsByName(string culture)
    {
        using var _ = new CultureScope(culture);
        // All the values are JSON strings, so numbers, flags and enums have to be converted from
        // text whatever the culture.
        JSONNode json = JSONNode.Parse("""{"id":"7","on":"true","big":"9000000000","rate":"0.5","kind":"Boss","other":"1","third":"Dragon","untouched":"9","Shared":"1","list":"x"}""");
        var row = new Row();
        Assert.True(json.DecodeTo(ref row));
        Assert.Equal(7, row.id);
        Assert.Equal("", row.key);          // a missing member reads through the text view
        Assert.True(row.on);
        Assert.Equal(9_000_000_000L, row.big);
        Assert.Equal(0.5f, row.rate);
        Assert.Equal(Kind.Boss, row.kind);
        Assert.Equal(Kind.Snake, row.other);
        Assert.Equal(Kind.None, row.third);  // unknown name: the int view, 0
        // The JSON holds "9" for this field, yet it keeps 3.25, because a double field is not
        // filled.
        Assert.Equal(3.25, row.untouched);
        Assert.Equal(new[] { 1 }, row.list);
        Assert.Equal(42, Row.Shared);
    }

    [Fact]
    public void DecodeRefusesWhatIsNotAnObject()
    {
        var row = new Row { id = 3 };
        using LogCapture log = Log.Capture();
        // A null node and a plain string are both refused with false. The row keeps its id, and
        // each refusal writes one log line.
        Assert.False(((JSONNode?)null).DecodeTo(ref row));
        Assert.False(JSONNode.Parse("\"text\"").DecodeTo(ref row));
        Assert.Equal(3, row.id);
        Assert.Equal(new[] { "Not JsonClass!!!", "Not JsonClass!!!" }, log.Texts);
    }
}
