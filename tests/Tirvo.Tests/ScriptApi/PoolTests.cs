// The object pool: where Get takes its objects from, what Recycle keeps and resets, the out count
// and the status text.
using System.Text;
using Tirvo.Runtime.ScriptApi;

namespace Tirvo.Tests.ScriptApi;

/// <summary>
/// Checks SimpleObjPool through its own calls, with StringBuilder as the pooled type. The counters
/// are read only through ToString: Status builds the expected text, so one comparison covers the
/// out count, the kept count and the limit. Each test makes its own pool, so no counts carry over
/// from one test to another.
/// </summary>
public sealed class PoolTests
{
    /// <summary>
    /// The text must match to the character, with the full type name and the trailing space.
    /// </summary>
    private static string Status(int inUse, int kept, int max) =>
        $"SimpleObjPool: item=[System.Text.StringBuilder], inUse=[{inUse}], restInPool=[{kept}/{max}] ";

    [Fact]
    public void A_default_pool_makes_objects_with_the_parameterless_constructor_and_keeps_five()
    {
        var pool = new SimpleObjPool<StringBuilder>();
        var made = pool.Get();

        Assert.NotNull(made);
        Assert.Equal(Status(1, 0, 5), pool.ToString());
    }

    [Theory]
    [InlineData(5, 0, 6, 5, -6)] // the sixth is reset and dropped
    [InlineData(0, 0, 3, 0, -3)] // a pool of size 0 keeps nothing
    [InlineData(5, 3, 3, 3, 0)]
    [InlineData(2, 4, 3, 2, 1)]
    [InlineData(5, 0, 1, 1, -1)] // given back without being taken: the count goes below zero
    public void Recycle_keeps_at_most_max_objects_resets_every_one_and_counts_down(int max, int gets, int recycles, int kept, int inUse)
    {
        // Traced for (5, 0, 6): six resets run, five objects are kept, and the out count goes from
        // 0 to -6.
        int resets = 0;
        var pool = new SimpleObjPool<StringBuilder>(max, _ => resets++);
        for (int i = 0; i < gets; i++) pool.Get();
        // A new object each time, because giving back one that is already in the pool is ignored
        // and would not be reset.
        for (int i = 0; i < recycles; i++) pool.Recycle(new StringBuilder());

        Assert.Equal(recycles, resets);
        Assert.Equal(Status(inUse, kept, max), pool.ToString());
    }

    [Fact]
    public void Get_returns_the_last_object_given_back_first_then_uses_the_factory()
    {
        int made = 0;
        // The number rises only when the factory runs, so "made 1" on the third Get shows that the
        // first two came from the pool.
        var pool = new SimpleObjPool<StringBuilder>(5, null, () => new StringBuilder("made " + ++made));
        var a = new StringBuilder("a");
        var b = new StringBuilder("b");
        pool.Recycle(a);
        pool.Recycle(b);

        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal("made 1", pool.Get().ToString());
        // Two Recycle calls take the count to -2 and three Get calls bring it to 1.
        Assert.Equal(Status(1, 0, 5), pool.ToString());
    }

    [Fact]
    public void Purge_empties_the_pool_and_leaves_the_out_count_alone()
    {
        var pool = new SimpleObjPool<StringBuilder>(5);
        var kept = new StringBuilder("kept");
        pool.Get();
        pool.Get();
        pool.Recycle(kept);
        pool.Purge();

        // Two taken and one given back leave 1; Purge only drops the kept object.
        Assert.Equal(Status(1, 0, 5), pool.ToString());
        Assert.NotSame(kept, pool.Get());
    }

    [Fact]
    public void A_failing_reset_leaves_the_item_out_of_the_pool_and_uncounted()
    {
        var pool = new SimpleObjPool<StringBuilder>(5, _ => throw new InvalidOperationException("reset failed"));
        pool.Get();

        Assert.Throws<InvalidOperationException>(() => pool.Recycle(new StringBuilder()));
        // The 1 comes from the Get above: the reset runs before the item is counted or stored.
        Assert.Equal(Status(1, 0, 5), pool.ToString());
    }

    [Fact]
    public void A_negative_size_is_refused_at_construction()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SimpleObjPool<StringBuilder>(-1));
    }

    [Fact]
    public void Giving_back_an_object_already_in_the_pool_is_ignored_with_a_warning()
    {
        using var log = new Tirvo.Tests.Engine.LogCapture();
        int resets = 0;
        var pool = new SimpleObjPool<StringBuilder>(5, _ => resets++);
        var item = pool.Get();
        pool.Recycle(item);
        pool.Recycle(item);

        Assert.Equal(1, resets);
        // A second count-down would have given -1 here.
        Assert.Equal(Status(0, 1, 5), pool.ToString());
        Assert.Contains(log.Of(Tirvo.Engine.Diagnostics.LogKind.Warning), m => m.Contains("already back in the pool"));
        Assert.Same(item, pool.Get());
        // Were the item stored twice, two callers would now share one object.
        Assert.NotSame(item, pool.Get());
    }
}
