/*
 * Pins down the order OrderedMap keeps through replacing, adding and removing, along with its
 * behaviour on duplicate and missing keys.
 */
using Quillary.Board;

namespace Quillary.Tests.Board;

public sealed class OrderedMapTests
{
    [Fact]
    public void Entries_come_out_in_insertion_order_and_a_replaced_entry_keeps_its_place()
    {
        var map = new OrderedMap<string, int>();
        foreach (string k in new[] { "m", "c", "x", "a" }) map[k] = k[0];
        // Setting an existing key changes the value in place, while TryAdd leaves it alone: "x"
        // keeps its character code 120, not -1.
        map["c"] = 99;
        map.TryAdd("x", -1);

        var walked = new List<(string, int)>();
        foreach (KeyValuePair<string, int> e in map) walked.Add((e.Key, e.Value));

        Assert.Equal([("m", 'm'), ("c", 99), ("x", 'x'), ("a", 'a')], walked);
    }

    [Fact]
    public void Removing_closes_the_gap_and_keeps_lookups_right()
    {
        var map = new OrderedMap<int, string>();
        for (int i = 0; i < 5; i++) map.Add(i, "v" + i);
        Assert.True(map.Remove(1));
        Assert.False(map.Remove(1));
        map[1] = "back";

        // Key 1 lost its place when it was removed, so it comes back at the end. The later keys
        // moved up, which is why index 1 now holds key 2.
        Assert.Equal([0, 2, 3, 4, 1], map.Keys);
        Assert.Equal("v3", map[3]);
        Assert.Equal(2, map.KeyAt(1));
        Assert.Throws<ArgumentException>(() => map.Add(4, "again"));
        Assert.Throws<KeyNotFoundException>(() => map[7]);
    }
}
