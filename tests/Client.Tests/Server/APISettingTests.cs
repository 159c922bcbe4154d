/*
 * Pins the endpoint table of APISetting: how many rows it has, how they are keyed and which rows
 * leave the usual settings. The predicates run over the whole table, so a row that gains or loses
 * a special setting fails a test even if nobody thought of it. A last test checks that the loaded
 * table refuses a second load.
 */
using Plinthar.Hub.Server.Https;
using Plinthar.Hub.Server.Protocol;

namespace Client.Tests.Server;

public class APISettingTests
{
    [Fact]
    public void Table_holds_the_25_calls_keyed_exactly_by_request_class()
    {
        Assert.Equal(25, APISetting.APIElements.Count);
        // Neither a response name nor a lower-cased request name is a key, so a lookup needs the
        // exact class name, case included.
        Assert.False(APISetting.APIElements.ContainsKey("TickResponse"));
        Assert.False(APISetting.APIElements.ContainsKey("tickrequest"));
        foreach (string key in APISetting.APIElements.Keys)
        {
            // every key names a request class whose response class exists
            Assert.NotNull(MessageHelper.ParserFor(key));
            Assert.NotNull(MessageHelper.ParserFor(MessageHelper.ResponseTypeName(key)));
        }
    }

    public static TheoryData<string, Func<APIElement, bool>, string[]> Outliers => new()
    {
        { "no sign-in needed", e => e.noAuth, ["LoadConfigRequest", "SignInRequest"] },
        { "gzip allowed", e => e.isCompress, ["CreateUserDataRequest", "PrepareOrderRequest", "UpdateUserDataRequest", "VerifyOrderRequest"] },
        { "60 s", e => e.timeout == 60, ["VerifyOrderRequest"] },
        { "20 s", e => e.timeout == 20, ["CreateUserDataRequest", "PrepareOrderRequest"] },
        { "PUT", e => e.method == "PUT", ["UpdateUserDataRequest"] },
    };

    [Theory, MemberData(nameof(Outliers))]
    public void Only_the_named_rows_differ_from_the_usual(string why, Func<APIElement, bool> test, string[] names)
    {
        var found = new List<string>();
        foreach ((string key, APIElement row) in APISetting.APIElements)
        {
            if (test(row))
            {
                found.Add(key);
            }
        }
        // Table order must not matter, so the hits are sorted; the names in an Outliers row must
        // therefore stand in ordinal order too.
        found.Sort(StringComparer.Ordinal);
        Assert.True(names.SequenceEqual(found), why + ": " + string.Join(",", found));
    }

    [Fact]
    public void Table_cannot_be_filled_twice()
    {
        Assert.Throws<InvalidOperationException>(APISetting.Load);
        // A refused load must leave the rows as they were.
        Assert.Equal(25, APISetting.APIElements.Count);
    }
}
