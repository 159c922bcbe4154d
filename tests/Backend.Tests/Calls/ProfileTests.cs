/*
 * Checks how the backend stores a player's profile copy under optimistic versioning: a push names
 * the version it builds on and the new version, and a mismatch is answered with a conflict plus
 * the server's copy. The tests also cover compression, separation of players, refusal of older
 * clients and copies forced by the host. Requests come from the Create and Update helpers, and
 * each step depends on the version left by the one before, so the order of calls within a test
 * matters.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Calls;

public class ProfileTests
{
    /// <summary>
    /// The client chooses the first version number itself, and it need not be 1.
    /// </summary>
    private static CreateUserDataRequest Create(string detail, ulong version) => new() { UserData = new UserData { DetailData = detail, RemoteVersion = version } };

    /// <summary>
    /// Here version is the number the copy gets if accepted, and previous is the one the client
    /// believes the server holds.
    /// </summary>
    private static UpdateUserDataRequest Update(string detail, ulong version, ulong previous) =>
        new() { UserData = new UserData { DetailData = detail, RemoteVersion = version }, PreviousVersion = previous };

    /// <summary>
    /// Two backend instances share one database file, so a lock held in the memory of either could
    /// not make this pass; the decision has to be made in the database.
    /// </summary>
    [Fact]
    public async Task Of_two_backends_on_one_database_only_one_acknowledges_pushes_from_the_same_version()
    {
        string folder = Directory.CreateTempSubdirectory("two-backends-").FullName;
        try
        {
            string database = Path.Combine(folder, "backend.db");
            await using TestBackend first = await TestBackend.StartAsync(o => o with { DatabasePath = database });
            await using TestBackend second = await TestBackend.StartAsync(o => o with { DatabasePath = database });
            WireClient a = await first.SignedInAsync("dev-a");
            WireClient b = second.Client("dev-a");
            // Both clients act as the same player on the same device. The second backend never
            // issued this token, so it must recognise it through the shared database.
            b.AccessToken = a.AccessToken;
            // Both calls start before either is awaited, so that they can overlap.
            var createA = a.CallAsync<CreateUserDataResponse>(Create("{}", 1));
            var createB = b.CallAsync<CreateUserDataResponse>(Create("{}", 1));
            int[] created = [(await createA).Code, (await createB).Code];
            // Either side may win, so the codes are sorted to compare without regard to who did.
            Array.Sort(created);
            Assert.Equal([0, (int)ErrorCode.DataConflictError], created);

            ulong version = 1;
            for (int round = 0; round < 10; round++)
            {
                // both push over the same version at once: one wins, the other must hear of the conflict
                var pushA = a.CallAsync<UpdateUserDataResponse>(Update("{\"by\":\"a\"}", version + 1, version));
                var pushB = b.CallAsync<UpdateUserDataResponse>(Update("{\"by\":\"b\"}", version + 1, version));
                int[] codes = [(await pushA).Code, (await pushB).Code];

                // Two successes would mean a silently lost push, and two conflicts would mean that
                // nobody got through.
                Assert.True(codes.Count(c => c == 0) == 1 && codes.Count(c => c == (int)ErrorCode.DataConflictError) == 1, $"round {round}: {codes[0]}, {codes[1]}");
                // Whoever won, the stored version is now one higher. Round 0 pushes 2 over 1, and
                // round 9 pushes 11 over 10.
                version++;
            }
        }
        finally
        {
            // Both backends are declared inside the try block, so they are disposed before this
            // runs and no longer use the database file.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Versions_move_forward_and_a_stale_base_gets_the_servers_copy()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");

        Assert.Equal((int)ErrorCode.DataNotExistsError, (await a.CallAsync<GetUserDataResponse>(new GetUserDataRequest())).Code);
        // An update never creates the copy; a player without one has to send a create first.
        Assert.Equal((int)ErrorCode.DataNotExistsError, (await a.CallAsync<UpdateUserDataResponse>(Update("{}", 2, 0))).Code);
        Assert.Equal(0, (await a.CallAsync<CreateUserDataResponse>(Create("{\"v\":3}", 3))).Code);
        Assert.Equal((int)ErrorCode.DataConflictError, (await a.CallAsync<CreateUserDataResponse>(Create("{}", 1))).Code);
        // Code 0 means the client's version 3 equals the server's, so there is nothing newer to
        // fetch.
        Assert.Equal(0, (await a.CallAsync<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 3 })).Code);

        // Versions may skip numbers: 5 over 3 is accepted because the base matches and the new
        // number is higher.
        Answer<UpdateUserDataResponse> pushed = await a.CallAsync<UpdateUserDataResponse>(Update("{\"v\":5}", 5, 3));
        Assert.Equal((0, 5UL), (pushed.Code, pushed.Body.UserData.RemoteVersion));

        // The base 3 is behind the stored 5, so the push is refused and the answer brings the
        // server's copy, unchanged by the attempt.
        Answer<UpdateUserDataResponse> stale = await a.CallAsync<UpdateUserDataResponse>(Update("{\"v\":6}", 6, 3));
        Assert.Equal((int)ErrorCode.DataConflictError, stale.Code);
        Assert.Equal(("{\"v\":5}", 5UL, false), (stale.Body.UserData.DetailData, stale.Body.UserData.RemoteVersion, stale.Body.UserData.IsForce));

        Answer<GetUserDataResponse> read = await a.CallAsync<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 3 });
        Assert.Equal((int)ErrorCode.DataConflictError, read.Code);
        Assert.Equal("{\"v\":5}", read.Body.UserData.DetailData);

        // The base 5 is right, but the new version is not above it, which makes the request
        // invalid and not a conflict.
        Assert.Equal((int)ErrorCode.ParameterError, (await a.CallAsync<UpdateUserDataResponse>(Update("{}", 5, 5))).Code);
        Assert.Equal((int)ErrorCode.ParameterError, (await a.CallAsync<UpdateUserDataResponse>(new UpdateUserDataRequest { PreviousVersion = 5 })).Code);
    }

    [Fact]
    public async Task Large_profiles_travel_compressed_both_ways()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        // 50,011 characters in all: 50,000 of filler and 11 of JSON around them.
        string big = "{\"blob\":\"" + new string('z', 50_000) + "\"}";
        Assert.Equal(0, (await a.CallAsync<CreateUserDataResponse>(Create(big, 1))).Code);

        // a conflicting read answers with the whole copy, well over the compression threshold
        Answer<GetUserDataResponse> copy = await a.CallAsync<GetUserDataResponse>(new GetUserDataRequest());
        Assert.Equal(big, copy.Body.UserData.DetailData);
        // Must be read before the next call, because the small tick answer below turns the flag
        // off again.
        Assert.True(a.LastCompressed);
        await a.CallAsync<TickResponse>(new TickRequest());
        Assert.False(a.LastCompressed);
    }

    [Fact]
    public async Task Each_player_sees_only_their_own_copy()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        WireClient b = await backend.SignedInAsync("dev-b");
        Assert.Equal(0, (await a.CallAsync<CreateUserDataResponse>(Create("mine", 1))).Code);
        // Asks with version 1, the very number of the other player's copy. A lookup that crossed
        // players would find a match and answer 0.
        Assert.Equal((int)ErrorCode.DataNotExistsError, (await b.CallAsync<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 1 })).Code);
    }

    [Fact]
    public async Task An_older_client_is_told_to_update_after_a_newer_one_wrote()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        Assert.Equal(0, (await a.CallAsync<CreateUserDataResponse>(Create("v1", 1))).Code);
        // A write from client version 109 raises the bar for the clients that follow.
        a.VersionCode = 109;
        Assert.Equal(0, (await a.CallAsync<UpdateUserDataResponse>(Update("v2", 2, 1))).Code);

        // Version 2 is current and 3 over 2 would be a proper push, so only the lower client
        // version can cause these two refusals.
        a.VersionCode = 108;
        Assert.Equal((int)ErrorCode.DataClientVersionError, (await a.CallAsync<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 2 })).Code);
        Assert.Equal((int)ErrorCode.DataClientVersionError, (await a.CallAsync<UpdateUserDataResponse>(Update("v3", 3, 2))).Code);
    }

    [Fact]
    public async Task A_forced_copy_reaches_devices_with_is_force_until_a_push_replaces_it()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient a = await backend.SignedInAsync("dev-a");
        Assert.Equal(0, (await a.CallAsync<CreateUserDataResponse>(Create("local", 4))).Code);

        // The host's copy takes the next number, 4 + 1 = 5, so a device still at 4 sees a conflict
        // and receives it.
        ulong forced = await backend.Host.ForceProfileAsync(a.PlayerId, "restored");
        Assert.Equal(5UL, forced);
        Answer<GetUserDataResponse> read = await a.CallAsync<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = 4 });
        Assert.Equal((int)ErrorCode.DataConflictError, read.Code);
        Assert.Equal(("restored", 5UL, true), (read.Body.UserData.DetailData, read.Body.UserData.RemoteVersion, read.Body.UserData.IsForce));

        Assert.Equal(0, (await a.CallAsync<UpdateUserDataResponse>(Update("next", 6, 5))).Code);
        // The server is at 6 by now, so a push based on 5 is deliberately stale: its answer
        // carries the stored copy, where the cleared flag can be seen.
        Answer<UpdateUserDataResponse> after = await a.CallAsync<UpdateUserDataResponse>(Update("x", 8, 5));
        Assert.False(after.Body.UserData.IsForce);
    }
}
