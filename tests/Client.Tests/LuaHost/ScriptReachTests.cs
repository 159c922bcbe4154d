using LuaHost;

namespace Client.Tests.LuaHost;

/// <summary>Script-facing types and members of the landed parts, each called from a Lua chunk in a real environment.</summary>
public class ScriptReachTests : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
    }

    public static TheoryData<string, object> Reach => new()
    {
        { "return ResourceMgr.Exists('Assets/no/such.prefab')", false },
        { "return ResourceMgr.LoadResource('Assets/no/such.png', typeof(Texture), nil) == nil", true },        // the Type overload
        { "return select(2, pcall(ResourceMgr.LoadResource, 'x', typeof(LuaHelper), nil)):find('LuaHelper is not an asset kind') ~= nil", true },
        { "return ResourceMgr.LoadText('Assets/no/such.txt') == nil", true },
        { "return TimeHelper.GetTimestamp() > 1600000000", true },
        { "return CommonScenePool.DEFAULT_NAME", "SceneObject" },
        { "local obj = CommonScenePool.Get() local name = obj.Name CommonScenePool.Recycle(obj) return name", "SceneObject" },
        { "return Locale.Language_Default == SystemLanguage.English", true },
        { "return Locale.GetLanguageCode(SystemLanguage.Japanese)", "ja" },
        { "return Locale.IsSupport(SystemLanguage.English)", true },
        { "local t = SceneObject('t'):AddComponent(typeof(Text3D)) t:SetText('hi') return t.text", "hi" },
        { "local t = SceneObject('u'):AddComponent(typeof(UIText)) t.text = 'hello' return t.text", "hello" },
        // backend calls: parameter records, result codes and the answers scripts read
        { "local p = RankDataParam() return p.count == 50 and p.group_args.Count == 0 and p.rank_type == nil", true },
        { "local p = ListRankRequestByTypeParam() p.GroupArgs = StringDictionary() p.GroupArgs:Add('league', 'gold') return p.GroupArgs['league']", "gold" },
        { "local p = PlayerInfoParam() p.Name = 'Ann' return p.Name .. p.Avatar", "Ann0" },
        { "return ListRankRequestParam().Count + RankDataParamById().Score + ListRankByIdRequestParam().Count", 0L },
        { "return ErrorCode.Success == ErrorCode.Success and ErrorCode.Success ~= ErrorCode.NetworkError", true },
        { "local r = ListRankResponse() r.RankList:Add(PlayerRankInfo()) r.RankList[0].Name = 'Ann' return r.RankList[0].Name .. r.RankList.Count", "Ann1" },
        { "local i = PlayerRankInfo() local had = i.HasName i.Name = 'x' i:ClearName() return had == false and i.HasName == false", true },
        { "local r = InviterStatusResponse() r.List:Add(InviterStatusResponse_Invitees()) return r.List[0].Status", 0L },
        { "local a = ViewNewestRankByTypeResponse() a.RankId = 'w' local b = a:Clone() return b.RankId .. tostring(a:Equals(b))", "wtrue" },
        { "return ListRankStarPlayersResponse().RankStarList.Count + RankStarData().StarPlayers.Count + ListRankByIdResponse().RankList.Count", 0L },
        { "return UpdatePlayerInfoResponse():CalculateSize()", 0L },
        // the engine and player facade, the timer and the haptics vocabulary
        { "local t = StrongTimer() local n = 0 t:Do(1, function(e, l) n = n + 1 end, nil, 0, false) t:Update(0.5) return n .. ' ' .. t.number", "1 1" },
        { "local hit = false StrongTimer.Default:DelayCall(0.1, function() hit = true end) StrongTimer.Default:Update(0.2) return hit", true },
        { "return ImpactTypes.Success ~= ImpactTypes.Failure and type(PlintharHelper.Impact_IsImpactSupported()) == 'boolean'", true },
        { "return EngineHelper.S_IS_ANDROID and not EngineHelper.S_IS_IOS and not EngineHelper.S_IS_EDITOR", true },
        { "local o = SceneObject('p') o:AddComponent(typeof(Text)) local c = SceneObject('c') c.Transform:SetParent(o.Transform) c:AddComponent(typeof(Text)) c:SetActive(false) return EngineHelper.GetComponentsInChildren(o, typeof(Text)).Length", 2L },
        { "local o = SceneObject('g') local a = EngineHelper.GetOrAddComponent(o, typeof(Text)) return a == EngineHelper.GetOrAddComponent(o, typeof(Text)) and a == EngineHelper.GetComponent(o, typeof(Text))", true },
        { "local o = SceneObject('i') local c = SceneObject('k') c.Transform:SetParent(o.Transform) return EngineHelper.Instantiate(o, nil).Transform:GetChild(0).SceneObject.Name", "k" },
        { "local o = SceneObject('t') EngineHelper.TransformPositionXY(o.Transform, 3, 4) EngineHelper.TransformLocalScale(o.Transform, 2, 2, 1) return o.Transform.Position.Y + o.Transform.LocalScale.X", 6.0 },
        { "return EngineHelper.TrimString('  a b  ') .. tostring(EngineHelper.StringStartsWith('abc', 'ab'))", "a btrue" },
        { "return EngineHelper.IsHalfWidthSymbol(65) and EngineHelper.IsFullWidthSymbol(0xFF21) and not EngineHelper.IsHalfWidthSymbol(0x4E2D)", true },
        { "return EngineHelper.GetTimestampTomorrow() > EngineHelper.GetTimestamp() and type(EngineHelper.IsServerTimeAvailiable()) == 'boolean'", true },
        { "return EngineHelper.GetPlayerCountryLocal() ~= nil and EngineHelper.GetVersion() ~= nil and EngineHelper.ProfileVersion", "2" },
        { "return UserAttribute.GetAttributeString('DevicePlatform') .. UserAttribute.GetAttributeInt('Paid')", "android0" },
        { "local o = SceneObject('fx') local c = SceneObject('ps') c.Transform:SetParent(o.Transform) c:AddComponent(typeof(ParticleSystem)) EngineHelper.ActiveAllParticle(o.Transform, false) local off = c.ActiveSelf EngineHelper.ActiveAllParticle(o.Transform, true) return tostring(off) .. tostring(c.ActiveSelf)", "falsefalse" },
    };

    [Theory, MemberData(nameof(Reach))]
    public void A_script_reaches_the_member_and_gets_its_answer(string chunk, object expected)
    {
        var results = _env.DoString(chunk);

        Assert.Equal(expected, results[0]);
    }
}
