using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vellicor.Tests;

/// <summary>
/// Runs the test classes, and the cases inside each class, in a shuffled order when the environment
/// variable VELLICOR_TEST_ORDER_SEED holds a number; otherwise in xunit's own order. A test that
/// only passes after some other test shows up under a few seeds:
/// <c>VELLICOR_TEST_ORDER_SEED=7 dotnet test tests/Vellicor.Tests</c>.
/// </summary>
public sealed class ShuffledOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    public const string SeedVariable = "VELLICOR_TEST_ORDER_SEED";

    private readonly DefaultTestCollectionOrderer _collections;
    private readonly DefaultTestCaseOrderer _cases;

    public ShuffledOrder(IMessageSink diagnostics)
    {
        _collections = new DefaultTestCollectionOrderer();
        _cases = new DefaultTestCaseOrderer(diagnostics);
    }

    public static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed) ? seed : null;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        List<ITestCollection> ordered = _collections.OrderTestCollections(testCollections).ToList();
        return Seed is { } seed ? Shuffle(ordered, seed, c => c.DisplayName) : ordered;
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        List<TTestCase> ordered = _cases.OrderTestCases(testCases).ToList();
        return Seed is { } seed ? Shuffle(ordered, seed, c => c.UniqueID) : ordered;
    }

    // Sorted by name first, so one seed gives one order whatever order discovery handed them in.
    private static List<T> Shuffle<T>(List<T> items, int seed, Func<T, string> key)
    {
        items.Sort((a, b) => string.CompareOrdinal(key(a), key(b)));
        var random = new Random(seed ^ items.Count);
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
        return items;
    }
}
