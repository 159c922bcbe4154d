using Client.Tests.SignIn;
using LuaHost;

namespace Client.Tests.Facade;

public sealed class PlayerDisplayIdTests
{
    public static TheoryData<ulong, string, int> Ids => new()
    {
        // player id -> the code before the stop character (or the whole id), and the id's length
        { 0UL, "2Z", 6 },
        { 29UL, "XZ", 6 },
        { 30UL, "32Z", 6 },
        { 24_299_999UL, "XXXXXZ", 6 },
        { 24_300_000UL, "322222", 6 },
        { 2_147_483_648UL, "4WD8EWA", 7 },          // bit 31 set: read as unsigned, not negative
        { 0x1_0000_001EUL, "32Z", 6 },              // only the low 32 bits count
    };

    [Theory, MemberData(nameof(Ids))]
    public void Scripts_read_the_display_id_in_base_30_with_a_stop_character_and_filling(ulong playerId, string start, int length)
    {
        using var f = new SignInFixture();
        f.Global.PlayerId = playerId;
        using var env = new LuaEnv();

        var got = (string)env.DoString("return EngineHelper.GetPlayerDisplayId()")[0]!;

        Assert.StartsWith(start, got);
        Assert.Equal(length, got.Length);
        // the filling uses the 30 digits only: never the unused last digit, nor a second stop
        Assert.Matches("^[2-9A-HJ-NP-X]*Z?[2-9A-HJ-NP-X]*$", got);
    }
}
