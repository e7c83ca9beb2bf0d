/*
 * Checks that ListSnapshot gives a pass over a list a stable copy, gives a nested pass a buffer of
 * its own, and reuses the first buffer once it is returned.
 */
using Platform.Engine;

namespace PlatformTests.Engine;

public class ListSnapshotTests
{
    [Fact]
    public void A_pass_sees_the_list_as_it_was_and_a_pass_inside_it_gets_its_own_copy()
    {
        var snapshot = new ListSnapshot<string>();
        var list = new List<string> { "a", "b" };

        var outer = snapshot.Take(list, out var outerCount);
        list.Add("c");
        list.Remove("a");
        var inner = snapshot.Take(list, out var innerCount);

        // The buffer may be longer than the list, so only the first outerCount entries count.
        Assert.Equal(new[] { "a", "b" }, outer[..outerCount]);
        Assert.NotSame(outer, inner);
        Assert.Equal(new[] { "b", "c" }, inner[..innerCount]);
        snapshot.Return(inner, innerCount);
        Assert.Equal(new[] { "a", "b" }, outer[..outerCount]);
        snapshot.Return(outer, outerCount);

        // The buffer is reused once given back, and keeps nothing alive in between.
        Assert.All(outer, Assert.Null);
        Assert.Same(outer, snapshot.Take(list, out _));
    }
}
