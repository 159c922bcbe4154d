/*
 * Pins the wire format of the protocol: exact message bytes, treatment of unknown and absent
 * fields, the order of messages in the schema files, and enum numbers. Messages are built or
 * parsed with the generated classes and compared with bytes written as spaced hex, which the Hex
 * helper turns into arrays. The schema tests read the generated descriptors collected in Files
 * instead. A failure here means that the generated code no longer agrees with the bytes, names or
 * numbers listed.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Plinthar.Protocol;

namespace Backend.Tests.Protocol;

public class ProtocolGoldenTests
{
    /// <summary>
    /// Setting Avatar to 0 matters: the field has presence, so it is written as 28 00 even at zero.
    /// The result is 0A 01 61 28 00, the five bytes seen inside the rank requests below.
    /// </summary>
    private static RankData LetterA() => new() { RankType = "a", Avatar = 0 };

    /// <summary>
    /// Each row holds a description, a message and its expected bytes. A tag is the field number
    /// times 8 plus the wire type: 32 is 50, so field 6 with type 2, then the length 03 and the
    /// letters of UTC. Plain fields at zero, false or empty are left out, which is why several rows
    /// expect no bytes.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new()
    {
        { "empty region", new RegionInfo(), "" },
        { "region with only a time zone", new RegionInfo { Timezone = "UTC" }, "32 03 55 54 43" },
        { "reward item with count 0", new RewardItem { Id = 5 }, "08 05" },
        { "link request holds only the token", new LinkFBRequest { FbToken = "t" }, "0A 01 74" },
        { "device sign-in in field order", new SignInRequest { DeviceId = "d", CheckSecret = "c", PlatformType = Platform.Google }, "0A 01 64 12 01 63 30 03" },
        { "sign-in answer with false and 0 omitted", new SignInResponse { PlayerId = 0, IsNewPlayer = false, ServerTs = 0 }, "" },
        { "create request: detail then version", new CreateUserDataRequest { UserData = new UserData { DetailData = "x", RemoteVersion = 3 } }, "0A 05 0A 01 78 10 03" },
        { "create request at version 0", new CreateUserDataRequest { UserData = new UserData { DetailData = "x" } }, "0A 03 0A 01 78" },
        { "update request: user data then previous version", new UpdateUserDataRequest { UserData = new UserData { DetailData = "x", RemoteVersion = 4 }, PreviousVersion = 3 }, "0A 05 0A 01 78 10 04 10 03" },
        { "prepare request never writes CONSUMABLE", new PrepareOrderRequest { ProductId = "p", Price = "0.99", Currency = "USD", LocalPrice = "$1" }, "0A 01 70 12 04 30 2E 39 39 22 03 55 53 44 2A 02 24 31" },
        { "order with false flags", new PurchaseOrder { OrderId = "o", IsTestOrder = false, IsRepeated = false }, "0A 01 6F" },
        { "list orders request", new LoadOrdersRequest(), "" },
        { "tick request", new TickRequest(), "" },
        { "rewards request", new GetRewardsRequest(), "" },
        { "player info answer", new UpdatePlayerInfoResponse(), "" },
        { "player info with empty name and avatar 0", new UpdatePlayerInfoRequest(), "" },
        { "negative avatar is a ten-byte varint", new UpdatePlayerInfoRequest { Avatar = -1 }, "10 FF FF FF FF FF FF FF FF FF 01" },
        { "score submission writes avatar 0", new UpdateRankScoreRequest { RankData = LetterA() }, "0A 05 0A 01 61 28 00" },
        { "list request with count 50", new ListRankRequest { RankData = LetterA(), Count = 50 }, "0A 05 0A 01 61 28 00 10 32" },
        { "present optionals are written at zero", new PlayerRankInfo { IsRobot = false, Name = "", Avatar = 0 }, "2A 00 30 00 38 00" },
        { "group argument inside rank data", new RankData { GroupArgs = { ["k"] = "v" } }, "1A 06 0A 01 6B 12 01 76" },
        { "group argument of newest view", new ViewNewestRankByTypeRequest { GroupArgs = { ["k"] = "v" } }, "12 06 0A 01 6B 12 01 76" },
        { "group argument of star players", new ListRankStarPlayersRequest { GroupArgs = { ["k"] = "v" } }, "12 06 0A 01 6B 12 01 76" },
        { "rank index -1", new ListRankResponse { RankIndex = -1 }, "50 FF FF FF FF FF FF FF FF FF 01" },
        { "invitee record", new InviteeRecordRequest { InviterId = 1234, Status = 1 }, "08 D2 09 10 01" },
        { "invitee record with status 0", new InviteeRecordRequest { InviterId = 1234 }, "08 D2 09" },
        { "inviter status request", new InviterStatusRequest(), "" },
    };

    /// <summary>
    /// Varints carry seven bits a byte, lowest first, with the top bit set on all but the last. So
    /// 1234 becomes D2 09: 1234 is 9 * 128 + 82, and 82 plus 128 is D2. A negative int32 is widened
    /// to 64 bits first, so -1 takes nine FF bytes and a 01.
    /// </summary>
    [Theory, MemberData(nameof(Encodings))]
    public void Messages_encode_to_the_documented_bytes(string why, IMessage message, string hex)
    {
        // Compared inside Assert.True so that a failure names the row. Since the whole array must
        // match, the order of fields counts too.
        Assert.True(Hex(hex).AsSpan().SequenceEqual(message.ToByteArray()), why);
    }

    [Fact]
    public void Unknown_fields_survive_a_round_trip_after_the_known_ones()
    {
        // 08 05 is the known id. F8 01 is a two-byte tag of value 248, thus field 31 as a varint,
        // and 07 is its value.
        byte[] withUnknown = Hex("08 05 F8 01 07");
        Assert.Equal(withUnknown, RewardItem.Parser.ParseFrom(withUnknown).ToByteArray());

        // 40 is 64, the tag of field 8 as a varint. This half goes through Clone, which must carry
        // the field along as well.
        byte[] orderWithField8 = Hex("0A 01 6F 40 01");
        PurchaseOrder order = PurchaseOrder.Parser.ParseFrom(orderWithField8);
        Assert.Equal(orderWithField8, order.Clone().ToByteArray());
    }

    [Fact]
    public void Map_entries_with_empty_texts_are_still_written()
    {
        var order = new PurchaseOrder { ExtraInfo = { [""] = "" } };
        byte[] bytes = order.ToByteArray();
        // 5A is 90, the tag of field 11 with a length. An entry whose key and value are both empty
        // still has to appear, or the map would come back with no entry.
        Assert.Equal(0x5A, bytes[0]);
        Assert.Equal("", Assert.Single(PurchaseOrder.Parser.ParseFrom(bytes).ExtraInfo).Key);
        // The counterpart: a map without entries writes nothing.
        Assert.Empty(new PurchaseOrder().ToByteArray());
    }

    [Fact]
    public void Rank_entry_reads_absent_optionals_as_zero_and_clears_back_to_absent()
    {
        // Holds only field 1 with value 7 and field 2 with value 1, so the three optional fields
        // are absent.
        PlayerRankInfo entry = PlayerRankInfo.Parser.ParseFrom(Hex("08 07 10 01"));
        Assert.Equal((7UL, 1U), (entry.PlayerId, entry.Rank));
        Assert.False(entry.HasName || entry.HasAvatar || entry.HasIsRobot);
        Assert.Equal(("", 0, false), (entry.Name, entry.Avatar, entry.IsRobot));
        // Checked after the getters ran: reading a default must not make the field present, or
        // extra bytes would follow.
        Assert.Equal(Hex("08 07 10 01"), entry.ToByteArray());

        var cleared = new PlayerRankInfo { Avatar = 0 };
        cleared.ClearAvatar();
        Assert.Empty(cleared.ToByteArray());
        // Equality compares the values and not the presence, so these two are equal although one
        // encodes to 38 00 and the other to nothing.
        Assert.Equal(new PlayerRankInfo { Avatar = 0 }, cleared);
    }

    [Fact]
    public void Repeated_entries_keep_their_order()
    {
        // The ids run downwards, so any sorting on the way would show.
        var two = new InviterStatusResponse
        {
            List = { new InviterStatusResponse.Types.Invitees { PlayerId = 2 }, new InviterStatusResponse.Types.Invitees { PlayerId = 1, Status = -1 } },
        };
        InviterStatusResponse parsed = InviterStatusResponse.Parser.ParseFrom(two.ToByteArray());
        Assert.Equal([2UL, 1UL], parsed.List.Select(i => i.PlayerId));
        Assert.Equal(-1, parsed.List[1].Status);
        // A list missing from the input is read as empty, not as null.
        Assert.Empty(InviterStatusResponse.Parser.ParseFrom([]).List);
    }

    /// <summary>
    /// Lists the top-level messages by file, in the order of declaration. Nested types such as
    /// Invitees are not among them, and error_code.proto declares no message at all.
    /// </summary>
    public static TheoryData<string, string[]> MessageOrder => new()
    {
        { "account.proto", ["SignInRequest", "SignInResponse", "LinkFBRequest", "LinkFBResponse", "LinkAppleRequest", "LinkAppleResponse"] },
        { "common.proto", ["RegionInfo", "ConfigData", "RewardItem"] },
        { "profile.proto", ["UserData", "GetUserDataRequest", "GetUserDataResponse", "CreateUserDataRequest", "CreateUserDataResponse", "UpdateUserDataRequest", "UpdateUserDataResponse"] },
        { "purchase.proto", ["PurchaseOrder", "PrepareOrderRequest", "PrepareOrderResponse", "VerifyOrderRequest", "VerifyOrderResponse", "FinishOrderRequest", "FinishOrderResponse", "LoadOrdersRequest", "LoadOrdersResponse"] },
        { "others.proto", ["TickRequest", "TickResponse", "LoadConfigRequest", "LoadConfigResponse", "RewardInfo", "GetRewardsRequest", "GetRewardsResponse", "ClaimRewardsRequest", "ClaimRewardsResponse", "LoadActivityConfigRequest", "LoadActivityConfigResponse", "UpdatePlayerInfoRequest", "UpdatePlayerInfoResponse"] },
        { "rank.proto", ["PlayerRankInfo", "RankData", "ListRankRequest", "ListRankResponse", "GetRankInfoRequest", "GetRankInfoResponse", "UpdateRankScoreRequest", "UpdateRankScoreResponse", "ListRankByIdRequest", "ListRankByIdResponse", "ViewNewestRankByTypeRequest", "ViewNewestRankByTypeResponse", "UpdateRankScoreByIdRequest", "UpdateRankScoreByIdResponse", "RankStarData", "ListRankStarPlayersRequest", "ListRankStarPlayersResponse"] },
        { "share.proto", ["InviteeRecordRequest", "InviteeRecordResponse", "InviterStatusRequest", "InviterStatusResponse"] },
        { "error_code.proto", [] },
    };

    [Theory, MemberData(nameof(MessageOrder))]
    public void Schema_files_declare_their_messages_in_order(string file, string[] names)
    {
        // Single throws if the file is missing from Files or listed twice.
        FileDescriptor descriptor = Files.Single(f => f.Name == file);
        Assert.Equal(names, descriptor.MessageTypes.Select(m => m.Name));
        // The package is the file name without its ending, such as rank for rank.proto.
        Assert.Equal(file[..^".proto".Length], descriptor.Package);
    }

    [Fact]
    public void Error_codes_and_platforms_carry_their_numbers()
    {
        // GetValues returns the numbers in ascending order, so the list must be sorted. The gaps
        // belong to it: a code added or renumbered fails here.
        Assert.Equal(
            [0, 1, 2, 4, 5, 6, 7, 9, 16, 17, 19, 20, 25, 49, 50, 51, 64, 65, 66],
            Enum.GetValues<ErrorCode>().Select(c => (int)c));
        Assert.Equal("SigninOtherDeviceError", ErrorCode.SigninOtherDeviceError.ToString());
        // 30 is not a declared code, and .NET prints such a value as its digits instead of
        // throwing.
        Assert.Equal("30", ((ErrorCode)30).ToString());
        Assert.Equal([0, 3, 5, 6, 7, 8], Enum.GetValues<Platform>().Select(p => (int)p));
        Assert.Equal("Google", Platform.Google.ToString());
    }

    [Fact]
    public void Only_rank_fields_have_presence()
    {
        // The compiler places a proto3 optional field in a synthetic oneof of its own. Such a
        // field has a ContainingOneof but no RealContainingOneof, while members of a written oneof
        // have both.
        string[] optional = Files.SelectMany(f => f.MessageTypes)
            .SelectMany(m => m.Fields.InFieldNumberOrder().Where(field => field.RealContainingOneof is null && field.ContainingOneof is not null).Select(field => m.Name + "." + field.Name))
            .ToArray();
        Assert.Equal(["PlayerRankInfo.name", "PlayerRankInfo.avatar", "PlayerRankInfo.is_robot", "RankData.name", "RankData.avatar"], optional);
    }

    /// <summary>
    /// The schema tests see only what is listed here, so a new schema file has to be added. The
    /// order also sets the order of names in the presence test.
    /// </summary>
    private static readonly FileDescriptor[] Files =
    [
        AccountReflection.Descriptor, CommonReflection.Descriptor, ErrorCodeReflection.Descriptor, OthersReflection.Descriptor,
        ProfileReflection.Descriptor, PurchaseReflection.Descriptor, RankReflection.Descriptor, ShareReflection.Descriptor,
    ];

    /// <summary>
    /// Turns "08 05" into the two bytes 8 and 5. An odd number of digits or a character that is not
    /// hex throws.
    /// </summary>
    private static byte[] Hex(string spaced) => spaced.Length == 0 ? [] : Convert.FromHexString(spaced.Replace(" ", ""));
}
