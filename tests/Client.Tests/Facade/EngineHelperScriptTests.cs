/*
 * Runs Lua chunks against the engine and player facade and checks what comes back as .NET values.
 * Each test has its own headless game and Lua environment; inputs go in as globals or inside the
 * chunk, and results come out as an array with one entry per returned value. Lua integers arrive
 * as long, which is why many expected values carry an L. Timers, the current culture and the
 * profile hub are shared beyond one test, so the tests that touch them reset them.
 */
using System.Globalization;
using Engine.Scene;
using LuaHost;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Scripts;
using World.Scripts.Data;

namespace Client.Tests.Facade;

/// <summary>The engine and player facade as scripts call it, from Lua chunks in a real environment.</summary>
public class EngineHelperScriptTests : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
        // The profile hub is a static instance; clearing it keeps one test's player from showing
        // up in the next.
        ProfileHub.ClearInstance();
    }

    /// <summary>
    /// The rows give the target's offset from the start point (3, 4). Offset (1, 0) points right
    /// and gives 90, (-1, 0) gives 270 rather than -90, and a target equal to the start gives 180.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(1, 0, 90f)]
    [InlineData(0, -1, 180f)]
    [InlineData(-1, 0, 270f)]
    [InlineData(0, 0, 180f)]
    [InlineData(1, 1, 45f)]
    [InlineData(-1, 1, 315f)]
    public void The_angle_is_the_bearing_clockwise_from_up(int toX, int toY, float expected)
    {
        // Convert accepts whichever number type Lua returns, integer or floating point.
        var angle = Convert.ToSingle(_env.DoString($"return EngineHelper.GetAngle(3, 4, {3 + toX}, {4 + toY})")[0], CultureInfo.InvariantCulture);

        Assert.Equal(expected, angle, 3);
    }

    [Theory]
    [InlineData("ab", 2)]
    [InlineData("\u4e2d\u6587", 4)]        // two ideographs
    [InlineData("\uff71", 1)]              // half-width katakana
    [InlineData("\uff21", 2)]              // full-width Latin A
    [InlineData("\U0001F600", 2)]          // one emoji: two surrogates of 1
    [InlineData("\uac00 a", 4)]            // a Hangul syllable, a space, a letter
    [InlineData("\u00a5\u2605", 3)]        // a special half-width symbol and an other-symbol star
    [InlineData("", 0)]
    public void The_word_count_is_the_width_in_half_width_units(string text, int expected)
    {
        // Passing the text as a global avoids quoting it inside the Lua source.
        _env.Lua["text"] = text;

        Assert.Equal((long)expected, _env.DoString("return EngineHelper.GetStringWordCount(text)")[0]);
    }

    /// <summary>
    /// Each row pairs a text with what must remain of it. Rows with two equal strings also expect
    /// ContainsEmoji to answer false.
    /// </summary>
    public static TheoryData<string, string> Emoji => new()
    {
        { "a\U0001F600b", "ab" },
        { "1\uFE0F\u20E3 123 #", " 123 #" },                               // a keycap goes, plain digits stay
        { "\U0001F468\u200D\U0001F469\u200D\U0001F467!", "!" },          // a joiner sequence goes whole
        { "\U0001F44D\U0001F3FDok", "ok" },                                // with its skin tone
        { "\U0001F1E9\U0001F1EA-\U0001F1EB\U0001F1F7", "-" },             // two flags
        { "\u2764\uFE0F\u2601x", "x" },                                    // BMP emoji with and without a selector
        { "\U0001FAD6tea", "tea" },                                        // the last one of the set
        { "\U0001FAE0\U0001F979", "\U0001FAE0\U0001F979" },              // later emoji stay
        { "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007Fz", "z" },   // a tag sequence
        { "Ann \u4e2d\u6587", "Ann \u4e2d\u6587" },
    };

    [Theory, MemberData(nameof(Emoji))]
    public void Emoji_up_to_version_13_are_found_and_removed_whole(string text, string without)
    {
        _env.Lua["text"] = text;

        var results = _env.DoString("return EngineHelper.RemoveEmoji(text), EngineHelper.ContainsEmoji(text)");

        // ordinal: joiners and selectors left behind must show
        Assert.Equal(Units(without), Units((string)results[0]!));
        // Detection must agree with removal: a text contains emoji exactly when removing them
        // changes it.
        Assert.Equal(text != without, results[1]);
    }

    /// <summary>
    /// Writes each UTF-16 unit as four hex digits, so "a" gives 0061 and U+1F600 gives D83D DE00. A
    /// failed comparison then shows characters that are invisible on screen.
    /// </summary>
    private static string Units(string s) => string.Join(' ', s.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)));

    [Fact]
    public void A_missing_string_counts_zero() =>
        Assert.Equal(0L, _env.DoString("return EngineHelper.GetStringWordCount(nil)")[0]);

    /// <summary>
    /// The span is in milliseconds, 86,400,000 to a day. One millisecond less gives 0, and ten days
    /// plus 5 ms still give 10.
    /// </summary>
    [Theory]
    [InlineData(86_399_999L, 0L)]
    [InlineData(86_400_000L, 1L)]
    [InlineData(-1L, 0L)]
    [InlineData(10L * 86_400_000L + 5, 10L)]
    public void Days_are_whole_days_of_a_span_and_zero_when_negative(long span, long days) =>
        Assert.Equal(days, _env.DoString($"return EngineHelper.GetDay({span})")[0]);

    /// <summary>
    /// All rows name the same instant, noon UTC on 1 March 2024: 20:00 at +08:00 and 07:00 at
    /// -05:00 both come to 12:00. A text without an offset counts as UTC.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01 12:00:00")]
    [InlineData("03/01/2024 12:00:00")]            // month first, whatever the player's culture
    [InlineData("2024-03-01T12:00:00Z")]
    [InlineData("2024-03-01T20:00:00+08:00")]
    [InlineData("2024-03-01T07:00:00-05:00")]
    public void A_time_text_is_read_as_utc_and_moved_by_its_offset_whatever_the_culture(string text)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German dates put the day first, so parsing with the current culture could take
            // 03/01/2024 for 3 January.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            _env.Lua["text"] = text;

            // The result is in seconds since 1970, not in milliseconds.
            Assert.Equal(1_709_294_400L, _env.DoString("return EngineHelper.ParseTime(text)")[0]);
        }
        finally
        {
            // Restored even when the assertion fails, so later code on this thread keeps its
            // culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void An_unreadable_time_text_is_a_script_error()
    {
        // pcall turns the .NET exception into false plus an error value, whose text must name the
        // exception type.
        var result = _env.DoString("return pcall(EngineHelper.ParseTime, 'not a time')");

        Assert.Equal(false, result[0]);
        Assert.Contains("FormatException", (string)result[1]);
    }

    [Fact]
    public void All_children_of_a_name_come_in_pre_order_and_the_parent_is_not_tested()
    {
        // The tags number the matches in the expected order: 1 under the root, then its
        // descendants 2 and 3, then the root's second child 4. The match tagged 3 sits below "x",
        // so the search goes on through objects with another name. The returned array is indexed
        // from 0, unlike a Lua table.
        var results = _env.DoString("""
            local function child(parent, name, tag)
              local o = SceneObject(name) o.Transform:SetParent(parent.Transform) o.Tag = tag return o
            end
            local root = SceneObject("n")
            local a = child(root, "n", "1")
            child(a, "n", "2")
            local b = child(a, "x", "-")
            child(b, "n", "3")
            child(root, "n", "4")
            local found = EngineHelper.FindAllChildRecursively(root, "n")
            local tags = ""
            for i = 0, found.Length - 1 do tags = tags .. found[i].Tag end
            local first = EngineHelper.FindChildRecursively(root, "x")
            return tags, first.Name, EngineHelper.FindChildRecursively(root, "x/n").Tag,
                   EngineHelper.FindAllChildRecursively(nil, "n").Length, EngineHelper.FindChildRecursively(root, "none") == nil
            """);

        // The "3" comes from the path "x/n", which is followed step by step; a nil parent gives an
        // empty array and an unknown name gives nil.
        Assert.Equal(new object?[] { "1234", "x", "3", 0L, true }, results);
    }

    [Fact]
    public void Missing_and_destroyed_objects_answer_as_missing()
    {
        var results = _env.DoString("""
            local o = SceneObject("gone")
            local before = EngineHelper.IsSceneObjectNull(o)
            SceneObject.DestroyImmediate(o)
            return before, EngineHelper.IsSceneObjectNull(o), EngineHelper.IsObjectNull(nil),
                   EngineHelper.GetOrAddComponent(o, typeof(Text)) == nil, EngineHelper.GetAnimationTime(nil, "idle")
            """);

        // A boxed float never equals a boxed double, so floats are widened before comparing. The
        // 0.5 is the answer for a missing animation.
        Assert.Equal(new object?[] { false, true, true, true, 0.5 }, results.Select(r => r is float f ? (double)f : r));
    }

    /// <summary>
    /// For factor 2 the expected values fit x = 10 * 0.98 * (1 - (1 - t / 0.98)^2). With t = 0.5
    /// the bracket is 1 - 0.4898^2 = 0.7601, which gives 7.449. From t = 0.98 on x is simply 10 *
    /// t, so 0.99 gives 9.9.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.28706f, 4.9f)]    // factor 2: half of the 98% mark after about 29% of the time
    [InlineData(2f, 0.5f, 7.449f)]
    [InlineData(1f, 0.5f, 5f)]          // factor 1: constant speed
    [InlineData(2f, 0.99f, 9.9f)]       // past the mark: the raw rate
    [InlineData(2f, 1f, 10f)]
    public void The_eased_flight_runs_the_curve_on_the_default_timer(float factor, float elapsed, float x)
    {
        // The default timer is shared, so flights left by another test must go before its time is
        // moved by hand.
        StrongTimer.Default.Clear();
        _env.DoString($$"""
            flyer = SceneObject("coin")
            -- a straight curve with evenly spaced controls: the length fraction is x / 10
            EngineHelper.Fly(Vector3(0, 0, 3), Vector3(20 / 3, 0, 0), Vector3(10 / 3, 0, 0), Vector3(10, 0, 7), flyer.Transform, 1.1, 0.25, function() landed = true end, {{factor.ToString(CultureInfo.InvariantCulture)}})
            """);
        // 0.25 s of delay plus 0.1 s of pop. Of the 1.1 s duration 1 s then remains for the
        // flight, so the elapsed seconds equal the fraction of the flight time.
        StrongTimer.Default.Update(0.35f);     // the delay and the pop
        StrongTimer.Default.Update(elapsed);

        var position = (System.Numerics.Vector3)_env.DoString("return flyer.Transform.Position")[0]!;

        Assert.Equal(x, position.X, 2);
        // The start has z 3 and the end z 7, yet the object flies at z 0.
        Assert.Equal((0f, 0f), (position.Y, position.Z));
        StrongTimer.Default.Clear();
    }

    [Fact]
    public void The_eased_flight_pops_lands_with_its_callback_and_leaves_a_destroyed_object_alone()
    {
        StrongTimer.Default.Clear();
        _env.DoString("""
            flyer = SceneObject("coin")
            EngineHelper.Fly(Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(2, 0, 0), Vector3(3, 0, 0), flyer.Transform, 0.6, 0, function() landed = true end, 2)
            gone = SceneObject("gone")
            EngineHelper.Fly(Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(2, 0, 0), Vector3(3, 0, 0), gone.Transform, 0.6, 0, nil, 2)
            """);
        var scale = (System.Numerics.Vector3)_env.DoString("return flyer.Transform.LocalScale")[0]!;
        // Straight after the call the object has no width or height, which is where the pop begins
        // growing it.
        Assert.Equal(new System.Numerics.Vector3(0, 0, 1), scale);
        // Destroyed before the first timer step, so its flight has to cope with a missing object
        // from the start.
        _env.DoString("SceneObject.DestroyImmediate(gone)");

        for (int i = 0; i < 50; i++)
        {
            // 50 steps of 1/60 s make about 0.83 s, enough for the 0.6 s flight. The timer and the
            // runtime are separate clocks, so both are moved.
            StrongTimer.Default.Update(1f / 60f);
            _game.Runtime.Step(1f / 60f);
        }

        Assert.Equal(true, _env.Lua["landed"]);
        Assert.Equal(3f, ((System.Numerics.Vector3)_env.DoString("return flyer.Transform.Position")[0]!).X, 3);
        // The destroyed object's x stays at its start value, and its nil callback caused no error
        // on the way.
        Assert.Equal(0f, ((System.Numerics.Vector3)_env.DoString("return gone.Transform.Position")[0]!).X);
        StrongTimer.Default.Clear();
    }

    [Fact]
    public void The_pop_and_fly_starts_at_once_keeps_the_start_z_and_lands_at_z_0()
    {
        // This overload takes only a start and an end. The test never touches StrongTimer:
        // stepping the runtime alone must carry the flight.
        _env.DoString("""
            flyer = SceneObject("coin")
            EngineHelper.Fly(Vector3(1, 2, 5), Vector3(6, 2, 9), 0, flyer.Transform, 0.5, 0, false, function() landed = true end)
            """);
        // Read before any step: the call itself puts the object at its start, z 5 included.
        var startPosition = (System.Numerics.Vector3)_env.DoString("return flyer.Transform.Position")[0]!;
        _game.Runtime.Step(0.1f);
        var popping = (System.Numerics.Vector3)_env.DoString("return flyer.Transform.LocalScale")[0]!;
        // Another full second of frames, more than the 0.5 s flight needs.
        for (int i = 0; i < 60; i++)
        {
            _game.Runtime.Step(1f / 60f);
        }

        Assert.Equal(new System.Numerics.Vector3(1, 2, 5), startPosition);
        Assert.True(popping.X > 0.3f, $"the pop has not started: {popping}");
        Assert.Equal(true, _env.Lua["landed"]);
        var end = (System.Numerics.Vector3)_env.DoString("return flyer.Transform.Position")[0]!;
        // X and y reach the target within rounding, but z ends at exactly 0 although the target
        // has z 9.
        Assert.Equal((6f, 2f, 0f), (MathF.Round(end.X, 3), MathF.Round(end.Y, 3), end.Z));
    }

    /// <summary>
    /// Digit values 0 and 1 are written 2 and 3, and 29 is X, so 30 becomes "32" (1 * 30 + 0).
    /// 24,300,000 is 30^5, the first id that needs six digits; the one before it is five times X.
    /// </summary>
    public static TheoryData<uint, string> Codes => new()
    {
        { 0u, "2" },
        { 29u, "X" },
        { 30u, "32" },
        { 24_299_999u, "XXXXX" },
        { 24_300_000u, "322222" },
        { 2_147_483_647u, "4WD8EW9" },
        { 2_147_483_648u, "4WD8EWA" },        // bit 31 set: the digits go on
        { uint.MaxValue, "7UQETUH" },
    };

    [Theory, MemberData(nameof(Codes))]
    public void An_id_is_written_in_base_30_with_the_display_digits(uint id, string code) =>
        Assert.Equal(code, EngineHelper.ConvertInt2Chars(id));

    /// <summary>
    /// Id 0 gives "2", the stop Z and four random characters. Five digits plus the stop already
    /// make six, so nothing is filled in, and codes of six or seven digits get no stop at all.
    /// </summary>
    [Theory]
    [InlineData(0UL, "2Z", 6)]
    [InlineData(30UL, "32Z", 6)]
    [InlineData(24_299_999UL, "XXXXXZ", 6)]
    [InlineData(24_300_000UL, "322222", 6)]
    [InlineData(0x1_8000_0000UL, "4WD8EWA", 7)]     // only the low 32 bits count, bit 31 set among them
    public void The_display_id_is_the_code_then_the_stop_and_random_filling_to_six(ulong playerId, string start, int length)
    {
        ProfileHub.Instance.Init([new ProfileGlobal { PlayerId = playerId }]);

        // Two ids are drawn for the same player, as the filling may differ between calls while the
        // rules below hold for both.
        var ids = _env.DoString("return EngineHelper.GetPlayerDisplayId(), EngineHelper.GetPlayerDisplayId()");

        foreach (string id in ids.Cast<string>())
        {
            Assert.StartsWith(start, id);
            Assert.Equal(length, id.Length);
            // Y must not turn up in the random filling either.
            Assert.DoesNotContain('Y', id);
        }
    }

    [Fact]
    public void Segment_attributes_answer_from_the_profile_and_unknown_names_give_empty_answers()
    {
        ProfileHub.Instance.Init([new ProfileGlobal()]);
        var profile = ProfileHub.Instance.GetProfile<ProfileGlobal>()!;
        ulong now = EngineHelper.GetTimestamp();
        // Three days and 5 s ago, in milliseconds. Whole days give 3, and the seconds must be at
        // least 3 * 86,400 + 5 = 259,205; the check is open upwards because the clock keeps
        // running.
        profile.InstalledAt = now - 3 * 86_400_000UL - 5000;
        // One day after the install, which is the 1 expected for Day_PaidFirstFromInstalled.
        profile.FirstRevenueTime = profile.InstalledAt + 86_400_000UL;
        profile.RevenueUSDCents = 499;
        profile.RevenueCount = 2;
        profile.Country = "DE";
        profile.Marketing.Campaign = "spring";

        var results = _env.DoString("""
            return UserAttribute.GetAttributeInt("Paid"), UserAttribute.GetAttributeInt("Paid_Times"),
                   UserAttribute.GetAttributeInt("Day_InstalledFromNow"), UserAttribute.GetAttributeInt("Day_PaidFirstFromInstalled"),
                   UserAttribute.GetAttributeInt("Second_InstalledFromNow") >= 259205, UserAttribute.GetAttributeInt("nope"),
                   UserAttribute.GetAttributeString("Campaign"), UserAttribute.GetAttributeString("CountryCode"),
                   UserAttribute.GetAttributeString("DevicePlatform"), UserAttribute.GetAttributeString("nope")
            """);
        // Paid answers in cents. An unknown name gives 0 from the integer call and empty text from
        // the string call.
        Assert.Equal(new object?[] { 499L, 2L, 3L, 1L, true, 0L, "spring", "DE", "android", "" }, results);

        // An install time in the future, as after a clock change: a plain unsigned difference
        // would wrap to a huge number, but the answer must be 0.
        profile.InstalledAt = now + 86_400_000UL * 2;
        Assert.Equal(0L, _env.DoString("return UserAttribute.GetAttributeInt('Day_InstalledFromNow')")[0]);
    }

    /// <summary>
    /// Only a string stored under the asked key counts. A missing key, extensions that are an
    /// array, a number as value, a root that is no object and broken JSON each give empty text,
    /// without a script error.
    /// </summary>
    [Theory]
    [InlineData("{\"ProfileGlobal\":{\"extensions\":{\"skin\":\"red\"}}}", "red")]
    [InlineData("{\"ProfileGlobal\":{\"extensions\":{\"hat\":\"red\"}}}", "")]
    [InlineData("{\"ProfileGlobal\":{\"extensions\":[1]}}", "")]
    [InlineData("{\"ProfileGlobal\":{\"extensions\":{\"skin\":7}}}", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("{ not json", "")]
    public void A_conflicting_profile_extension_is_read_from_the_server_copy_and_bad_copies_give_empty_text(string detail, string expected)
    {
        ProfileHub.Instance.Init([new ProfileGlobal()]);
        // The local profile has no "skin", so "red" can come only from this server copy.
        ProfileHub.Instance.InConflictProfile = new Plinthar.Protocol.UserData { DetailData = detail };
        ProfileHub.Instance.IsInConflict = true;

        Assert.Equal(expected, _env.DoString("return EngineHelper.ProfileGetInConflict('skin')")[0]);
    }

    [Fact]
    public void Profile_extensions_are_set_read_and_removed_from_scripts()
    {
        ProfileHub.Instance.Init([new ProfileGlobal()]);

        // Lua evaluates the returned values from left to right, so their order matters: the first
        // delete finds the key and gives true, the second gives false, and the read after them
        // gives empty text. With no conflict pending, ProfileGetInConflict also answers empty.
        var results = _env.DoString("""
            local had = EngineHelper.ProfileExtensionsHasKey("skin")
            EngineHelper.ProfileExtensionsSet("skin", "blue")
            return had, EngineHelper.ProfileExtensionsGet("skin"), EngineHelper.ProfileExtensionsDelKey("skin"),
                   EngineHelper.ProfileExtensionsDelKey("skin"), EngineHelper.ProfileExtensionsGet("skin"), EngineHelper.ProfileGetInConflict("skin")
            """);

        Assert.Equal(new object?[] { false, "blue", true, false, "", "" }, results);
    }
}
