/*
 * Tests the pool base class and its scene-component version through counts, hook events, destroyed
 * names and log output. The plain tests build pools with NewPool, whose generator numbers items
 * i1, i2 and so on; items write their hook calls to _journal and the terminator writes names to
 * _destroyed, so exact sequences can be compared. The component tests use Segment objects inside a
 * TestGame and look at active flags and child counts. xUnit creates a new instance of the class
 * for each test, so the lists and the counter start fresh, while static state has to be reset by
 * hand.
 */
using Engine;
using Engine.Testing;

namespace Vellicor.Tests.Util;

// Inside the namespace, so the framework pool wins over the game's own Vellicor.ObjectPool<T>.
using Quillmark.Util;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so _game already exists when the static
    /// state is reset.
    /// </summary>
    public PoolTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();
    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>A plain pooled item that records every event it hears, in order, into a shared journal.</summary>
    private sealed class Item : IPoolObject
    {
        /// <summary>
        /// NewPool hands the same list to the items of a test, so events of different items, even
        /// from two pools, keep their relative order.
        /// </summary>
        private readonly List<string> _journal;
        public Item(string name, List<string> journal) { Name = name; _journal = journal; }
        public string Name { get; }
        public IPoolBase? OwnPool { get; set; }
        public bool ThrowOnTerminate;
        public void OnGenerate() => _journal.Add(Name + ":generate");
        public void OnGet() => _journal.Add(Name + ":get");
        public void OnReturn() => _journal.Add(Name + ":return");
        public void OnTerminate()
        {
            // Written before the throw, so a failing hook still leaves its journal entry.
            _journal.Add(Name + ":terminate");
            if (ThrowOnTerminate) throw new InvalidOperationException("hook failed");
        }
    }

    private sealed class ItemPool : PoolBase<Item>
    {
        /// <summary>
        /// The template gets a list of its own, which keeps anything it hears out of the journal
        /// the tests compare.
        /// </summary>
        public ItemPool(Func<Item, Item?> generator, Action<Item> terminator, int capacity)
            : base(new Item("origin", new List<string>()), generator, terminator, capacity) { }
        /// <summary>
        /// Hides the inherited method of the same name and forwards to it, so OptimalCapacity can
        /// reach it through ItemPool.
        /// </summary>
        public static new int GetOptimalCapacity(int count) => PoolBase<Item>.GetOptimalCapacity(count);
    }

    private readonly List<string> _journal = new();
    private readonly List<string> _destroyed = new();
    private int _made;

    /// <summary>
    /// Builds a pool whose generator ignores the template and makes numbered items. The optional
    /// failAt receives the number of the attempt and makes that attempt throw when it returns true.
    /// </summary>
    private ItemPool NewPool(int capacity, Func<int, bool>? failAt = null) => new(
        _ =>
        {
            // Counts attempts, not successes, and is shared by the pools of one test: if attempt 3
            // fails, the next item is i4, and a second pool continues where the first stopped.
            int n = ++_made;
            if (failAt?.Invoke(n) == true) throw new InvalidOperationException("generator failed at " + n);
            return new Item("i" + n, _journal);
        },
        i => _destroyed.Add(i.Name),
        capacity);

    [Fact]
    public void ConstructionPreparesWaitingItemsThatHeardGenerateThenReturn()
    {
        ItemPool pool = NewPool(3);
        Assert.Equal((3, 0, 3, 0), (pool.Capacity, pool.ActiveCount, pool.InactiveCount, pool.EmptyCount));
        // The events alternate item by item: one item is generated and put into waiting before the
        // next is made.
        Assert.Equal(new[] { "i1:generate", "i1:return", "i2:generate", "i2:return", "i3:generate", "i3:return" }, _journal);
        Assert.All(pool.CloneInactives(), i => Assert.Same(pool, i.OwnPool));
    }

    [Fact]
    public void MissingGeneratorOrTerminatorThrowsWithTheGeneratorTestedFirst()
    {
        // Both arguments are null here, so the message shows which check comes first. The
        // comparison is exact, and .NET would append a parameter name to the message if one had
        // been set.
        var e1 = Assert.ThrowsAny<ArgumentException>(() => new ItemPool(null!, null!, 1));
        Assert.Equal("PoolBase : generator is null", e1.Message);
        var e2 = Assert.ThrowsAny<ArgumentException>(() => new ItemPool(_ => null, null!, 1));
        Assert.Equal("PoolBase : terminator is null", e2.Message);
        var e3 = Assert.Throws<ArgumentOutOfRangeException>(() => NewPool(-1));
        Assert.Equal("capacity", e3.ParamName);
    }

    [Fact]
    public void GetHandsOutTheMostRecentlyReturnedFirst()
    {
        // Starting from capacity 0, the three plain Get calls each have to grow the pool, so Get
        // without an argument allows growth.
        ItemPool pool = NewPool(0);
        Item a = pool.Get()!, b = pool.Get()!, c = pool.Get()!;
        pool.Return(a);
        pool.Return(b);
        pool.Return(c);
        Assert.Same(c, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
    }

    /// <summary>
    /// Traces the capacity: Get(false) on 0 gives null and leaves 0, Get(true) makes it 1,
    /// Get(false) gives null again because the single item is out, and the next Get(true) makes it
    /// 2.
    /// </summary>
    [Fact]
    public void ZeroCapacityGrowsByOneOnlyWhenAskedTo()
    {
        ItemPool pool = NewPool(0);
        Assert.Null(pool.Get(false));
        Assert.Equal(0, pool.Capacity);
        Item? first = pool.Get(true);
        Assert.NotNull(first);
        Assert.Equal(1, pool.Capacity);
        Assert.Null(pool.Get(false));
        Assert.NotNull(pool.Get(true));
        Assert.Equal((2, 2, 0), (pool.Capacity, pool.ActiveCount, pool.EmptyCount));
        // A fresh item goes straight from made to handed out: no return event before its first hand-out.
        Assert.Equal(new[] { "i1:generate", "i1:get", "i2:generate", "i2:get" }, _journal);
    }

    [Fact]
    public void ReturnIgnoresItemsThatAreNotOut()
    {
        ItemPool pool = NewPool(2);
        ItemPool other = NewPool(1);
        Item waiting = pool.CloneInactives()[0];
        Item foreign = other.Get()!;
        Item out1 = pool.Get()!;
        // Drops the events of construction and of the two Get calls, so that only what the Return
        // calls below cause is compared.
        _journal.Clear();

        pool.Return(out1);
        pool.Return(out1);            // second return of the same item
        pool.Return(waiting);         // already waiting
        pool.Return(foreign);         // another pool's
        pool.Return(null);
        ((IPoolBase)pool).Return("not an item");

        // Six Return calls leave a single event: the first one counts and the other five change
        // nothing and do not throw.
        Assert.Equal(new[] { out1.Name + ":return" }, _journal);
        Assert.Equal((0, 2), (pool.ActiveCount, pool.InactiveCount));
        // The foreign item is still registered with its own pool, so offering it to the wrong one
        // did not detach it.
        Assert.True(other.Contains(foreign));
        Assert.False(pool.Contains(foreign));
    }

    [Fact]
    public void TerminateRunsReturnEventsOnlyForHandedOutItems()
    {
        ItemPool pool = NewPool(2);
        Item outItem = pool.Get()!;
        Item waiting = pool.CloneInactives()[0];
        _journal.Clear();

        pool.Terminate(outItem);
        pool.Terminate(waiting);

        // The handed-out item is first taken back and then terminated, while the waiting one
        // already had its return event and hears only terminate.
        Assert.Equal(new[] { outItem.Name + ":return", outItem.Name + ":terminate", waiting.Name + ":terminate" }, _journal);
        Assert.Equal(new[] { outItem.Name, waiting.Name }, _destroyed);
        Assert.Null(outItem.OwnPool);
        Assert.Equal(0, pool.Count);
        // Terminating empties slots without removing them: 0 items remain, but there is still room
        // for 2.
        Assert.Equal(2, pool.Capacity);
    }

    [Fact]
    public void ReturnAllAndClearKeepCapacity()
    {
        ItemPool pool = NewPool(3);
        pool.Get(); pool.Get();
        pool.ReturnAll();
        Assert.Equal((0, 3), (pool.ActiveCount, pool.InactiveCount));

        pool.Get();
        pool.Clear(false);
        // One item was out and two were waiting, so Clear destroys handed-out items as well.
        Assert.Equal(3, _destroyed.Count);
        Assert.Equal((3, 0), (pool.Capacity, pool.Count));
        // Get(false) may not grow the pool, so getting an item proves that the emptied slots can
        // be refilled. It is i4 because three were made before.
        Item fresh = pool.Get(false)!;
        Assert.Equal("i4", fresh.Name);
    }

    [Fact]
    public void ResizeRules()
    {
        ItemPool pool = NewPool(10);
        for (int i = 0; i < 5; i++) pool.Get();
        // Five of the ten items are out, so five wait and the range picks entries 3 and 4. The
        // names must be read before the resize, which destroys these two.
        string[] lastTwoWaiting = pool.CloneInactives()[3..].Select(i => i.Name).ToArray();

        // Going from 10 to 8 removes two waiting items from the end of the list and leaves the
        // five handed-out ones alone.
        pool.Resize(8, false);
        Assert.Equal((8, 8, 0), (pool.Capacity, pool.Count, pool.EmptyCount));
        Assert.Equal(lastTwoWaiting, _destroyed);

        pool.Resize(4, false);        // below the handed-out count: unchanged, silently
        Assert.Equal(8, pool.Capacity);

        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Resize(-1, false));

        using LogCapture log = Log.Capture();
        // Limit is 2147483591, so adding 1 still fits an int. Unlike a negative size, which
        // throws, a size above the limit is logged and ignored.
        pool.Resize(PoolBase<Item>.Limit + 1, false);
        Assert.Equal(8, pool.Capacity);
        Assert.Contains("Resize : capacity greater than Limit(2147483592/2147483591)", log.Texts);
    }

    [Fact]
    public void PrepareGrowsByTheWholeCount()
    {
        ItemPool pool = NewPool(0);
        pool.Resize(2, false);
        pool.Prepare(5, true);
        // The 2 empty slots are not used up first: capacity becomes 2 + 5 = 7, of which 5 are
        // filled and 2 stay empty.
        Assert.Equal((7, 5, 2), (pool.Capacity, pool.InactiveCount, pool.EmptyCount));
        pool.Prepare(3, false);       // no room for all three: nothing
        Assert.Equal(5, pool.InactiveCount);
    }

    [Fact]
    public void FailingGeneratorIsLoggedAndLeavesItsSlotEmpty()
    {
        using LogCapture log = Log.Capture();
        // The log capture must already be open, because the constructor fills the pool. Attempts
        // 1, 2, 4 and 5 succeed and attempt 3 is logged, so one failure does not stop the filling.
        ItemPool pool = NewPool(5, failAt: n => n == 3);
        Assert.Equal((4, 1), (pool.InactiveCount, pool.EmptyCount));
        Assert.True(log.Contains("generator failed at 3"));
        Assert.Equal(1, log.Count(LogType.Exception));
    }

    [Fact]
    public void ThrowingTerminateHookStillLetsTheTerminatorRun()
    {
        ItemPool pool = NewPool(1);
        Item item = pool.Get()!;
        item.ThrowOnTerminate = true;
        using LogCapture log = Log.Capture();
        // The hook's exception is logged and does not reach the caller, and the terminator still
        // receives the item.
        pool.Terminate(item);
        Assert.Equal(new[] { item.Name }, _destroyed);
        Assert.True(log.Contains("hook failed"));
        Assert.Same(pool, item.OwnPool); // the block stopped before clearing it
    }

    [Fact]
    public void EnumeratorsWalkTheLiveCollectionOnceAndCannotRewind()
    {
        ItemPool pool = NewPool(3);
        pool.Get();
        using var walk = pool.GetInactives();
        Assert.Equal(2, walk.Count());
        Assert.Throws<NotSupportedException>(() => pool.GetActives().Reset());

        // The enumerator reads the pool's own collection. Get takes an item out of it, so the next
        // MoveNext throws; use CloneInactives when the pool changes during a loop.
        var live = pool.GetInactives();
        Assert.True(live.MoveNext());
        pool.Get();
        Assert.Throws<InvalidOperationException>(() => live.MoveNext());
    }

    [Fact]
    public void SortInactivesDecidesHandOutOrder()
    {
        ItemPool pool = NewPool(3);
        // The arguments are swapped to sort in descending order. Get takes from the end of the
        // list, so the item sorted last is handed out first.
        pool.SortInactives((a, b) => string.CompareOrdinal(b.Name, a.Name)); // i3, i2, i1
        Assert.Equal("i1", pool.Get()!.Name);
    }

    /// <summary>
    /// The rows start at a minimum of 4 and double from there, so 5 gives 8 and 9 gives 16. For
    /// 1,500,000,000 the next doubling would be 2,147,483,648, which no int can hold, so the result
    /// stops at the pool's Limit.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(1_500_000_000, 2147483591)]
    [InlineData(2147483591, 2147483591)]
    public void OptimalCapacity(int count, int expected) => Assert.Equal(expected, ItemPool.GetOptimalCapacity(count));

    // ---- the scene-component pool ----

    private sealed class Segment : Behaviour, IPoolObject
    {
        public IPoolBase? OwnPool { get; set; }
        public int Gets;
        public void OnGenerate() { }
        /// <summary>
        /// The item has to activate itself here, whereas OnReturn can stay empty because the pool
        /// does the deactivating.
        /// </summary>
        public void OnGet() { Gets++; GameObject.SetActive(true); }
        public void OnReturn() { }
        public void OnTerminate() { }
    }

    [Fact]
    public void ComponentPoolDeactivatesOnReturnAndDestroysOnTerminate()
    {
        var parent = new GameObject("field").Transform;
        Segment origin = new GameObject("Segment").AddComponent<Segment>();
        var pool = new ObjectPool<Segment>(origin, o => ObjectUtil.Instantiate(o, parent), 3);

        Assert.Equal(3, parent.ChildCount);
        Assert.All(pool.CloneInactives(), s => Assert.False(s.GameObject.ActiveSelf));

        Segment s = pool.Get()!;
        Assert.True(s.GameObject.ActiveSelf);      // the item activated itself in OnGet
        pool.Return(s);
        Assert.False(s.GameObject.ActiveSelf);

        pool.Clear(false);
        // Runs a frame before counting, so that destruction which only takes effect with the frame
        // is finished.
        _game.Step();
        Assert.Equal(0, parent.ChildCount);
        // The template was supplied from outside, and clearing the pool must not destroy it with
        // the clones.
        Assert.True(EngineObject.IsAlive(origin));
    }

    [Fact]
    public void DefaultGeneratorNamesClonesAfterTheTemplateAndRunsTheInitializer()
    {
        var parent = new GameObject("rows").Transform;
        Segment origin = new GameObject("Row").AddComponent<Segment>();
        int initialized = 0;
        var pool = new ObjectPool<Segment>(origin, parent, s => initialized++, 2);
        // The initializer ran once for each of the two clones during construction, and not for the
        // template.
        Assert.Equal(2, initialized);
        Assert.All(pool.CloneInactives(), s =>
        {
            Assert.Equal("Row", s.GameObject.Name);
            Assert.Same(parent, s.Transform.Parent);
        });
    }
}
