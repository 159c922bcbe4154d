/*
 * Pins which operations on the profile's list and map count as changes. A counted operation raises
 * the hub's LocalVersion by one, and the two constructor flags decide whether it also raises
 * SyncForce and SyncForceRemote. The containers are built without being handed a hub yet move the
 * fixture hub's counters, so each counting test starts a fixture before it creates one.
 */
using Plinthar.Hub.Profile.Base;

namespace Client.Tests.Profile;

public class ProfileCollectionTests
{
    /// <summary>
    /// A row holds a label, an operation on the list a,b,c, the expected rise of the version and
    /// the items afterwards, joined by commas. A null item joins as nothing, hence "a,,c". Rows
    /// about results or exceptions assert them inside the operation itself.
    /// </summary>
    public static TheoryData<string, Action<ProfileList<string?>>, ulong, string> ListOperations => new()
    {
        { "append", l => l.Add("d"), 1, "a,b,c,d" },
        { "append many: once", l => l.AddRange(["d", "e"]), 1, "a,b,c,d,e" },
        { "insert", l => l.Insert(0, "z"), 1, "z,a,b,c" },
        { "insert many: once", l => l.InsertRange(1, ["x", "y"]), 1, "a,x,y,b,c" },
        { "remove absent still counts", l => l.Remove("q"), 1, "a,b,c" },
        { "remove all with no match still counts", l => Assert.Equal(0, l.RemoveAll(s => s == "q")), 1, "a,b,c" },
        { "remove at", l => l.RemoveAt(1), 1, "a,c" },
        { "remove range", l => l.RemoveRange(0, 2), 1, "c" },
        { "reverse", l => l.Reverse(), 1, "c,b,a" },
        { "sort", l => l.Sort(static (x, y) => string.CompareOrdinal(y, x)), 1, "c,b,a" },
        { "equal item written: nothing", l => l[1] = "b", 0, "a,b,c" },
        { "null over an item: a change", l => l[1] = null, 1, "a,,c" },
        { "clear", l => l.Clear(), 1, "" },
        { "convert: a plain list, nothing counted", l => Assert.Equal(3, l.ConvertAll(s => s!.Length).Count), 0, "a,b,c" },
        { "bad index fails first", l => Assert.Throws<ArgumentOutOfRangeException>(() => l.Insert(9, "x")), 0, "a,b,c" },
        { "bad index write fails first", l => Assert.Throws<ArgumentOutOfRangeException>(() => l[5] = "x"), 0, "a,b,c" },
        // every other operation is the plain list's and counts nothing
        { "find", l => Assert.Equal("b", l.Find(s => s == "b")), 0, "a,b,c" },
        { "find index", l => Assert.Equal(2, l.FindIndex(s => s == "c")), 0, "a,b,c" },
        { "exists", l => Assert.True(l.Exists(s => s == "a")), 0, "a,b,c" },
        { "range copy", l => Assert.Equal(["b", "c"], l.GetRange(1, 2)), 0, "a,b,c" },
        { "plain sort without a comparison", l => { l.Reverse(0, 3); l.Sort(); }, 0, "a,b,c" },
    };

    /// <summary>
    /// The types are closed with the same arguments on both sides, so parameter types can be
    /// compared exactly.
    /// </summary>
    public static TheoryData<Type, Type> PlainCounterparts => new()
    {
        { typeof(ProfileList<string>), typeof(List<string>) },
        { typeof(ProfileDict<int, ulong>), typeof(Dictionary<int, ulong>) },
    };

    [Theory, MemberData(nameof(PlainCounterparts))]
    public void A_profile_container_offers_every_operation_of_the_plain_one(Type profile, Type plain)
    {
        // Looks up each public instance method by name, number of generic arguments and parameter
        // types. Inherited methods satisfy the lookup, and return types are not compared.
        var missing = plain.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(m => profile.GetMethod(m.Name, m.GetGenericArguments().Length, m.GetParameters().Select(p => p.ParameterType).ToArray()) is null)
            .Select(m => m.ToString())
            .ToList();

        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_plain_map_operations_of_a_profile_map_count_nothing()
    {
        using var f = new ProfileFixture();
        f.Start();
        // Both flags are on, so an operation that counted would show in the flags as well as in
        // the version.
        var map = new ProfileDict<string, string>(true, true);

        Assert.True(map.TryAdd("a", "1"));
        Assert.True(map.Remove("a", out string? removed));

        Assert.Equal(("1", 0UL, false, false), (removed, f.Hub.LocalVersion, f.Hub.SyncForce, f.Hub.SyncForceRemote));
    }

    [Theory, MemberData(nameof(ListOperations))]
    public void Each_list_operation_counts_as_the_table_says(string why, Action<ProfileList<string?>> operation, ulong raised, string after)
    {
        using var f = new ProfileFixture();
        f.Start();
        var list = new ProfileList<string?>(false, true);
        list.AddRange(["a", "b", "c"]);
        // Filling the list was itself one counted change, so the starting version is read after it
        // and the difference belongs to the operation alone.
        ulong before = f.Hub.LocalVersion;
        operation(list);
        Assert.True(raised == f.Hub.LocalVersion - before, why);
        Assert.Equal(after, string.Join(",", list));
        Assert.False(f.Hub.SyncForce);                 // the flags are the list's own
        // Filling the list already raised this flag, so it holds even for rows whose operation
        // counts nothing.
        Assert.True(f.Hub.SyncForceRemote);
    }

    [Fact]
    public void A_map_with_both_flags_off_only_counts()
    {
        using var f = new ProfileFixture();
        f.Start();
        var map = new ProfileDict<int, ulong>(false, false);
        map[3] = 1;
        map[3] = 1;
        Assert.False(map.Remove(8));
        // The version is 2: one for the new key 3 and one for removing the absent key 8, while
        // writing the equal value again adds nothing.
        Assert.Equal((2UL, false, false), (f.Hub.LocalVersion, f.Hub.SyncForce, f.Hub.SyncForceRemote));
        Assert.Throws<KeyNotFoundException>(() => map[8]);
    }
}
