/*
 * Checks that the framework's own Tuple, aliased to avoid a clash with System.Tuple, compares by
 * members, accepts null operands and combines hashes with a bitwise and.
 */
using Tuple = Framework.Game.Helpers.Tuple;

namespace Framework.Game.Tests.Helpers;

public sealed class TupleTests
{
    [Fact]
    public void Tuples_compare_by_members_and_hash_by_and()
    {
        var a = Tuple.Create("ui", (object?)null);
        var b = Tuple.Create("ui", (object?)null);
        Framework.Game.Helpers.Tuple<string, object?>? none = null;
        Assert.True(a == b);
        Assert.True(a != none);
        Assert.True(none == null);
        Assert.False(a.Equals((object?)"ui"));
        // Both members are null here, which hashes to 0.
        Assert.Equal(0, Tuple.Create<string, string>().GetHashCode());
        // In binary 110 & 011 is 010, so the hash is 2 and the text below reads "[2]<6,3>".
        Assert.Equal(6 & 3, Tuple.Create(6, 3).GetHashCode());
        Assert.Equal($"Tuple<Int32,Int32>:[{6 & 3}]<6,3>", Tuple.Create(6, 3).ToString());
        Assert.True(Tuple.Create(1, "x", 2.5, 'c') == Tuple.Create(1, "x", 2.5, 'c'));
    }
}
