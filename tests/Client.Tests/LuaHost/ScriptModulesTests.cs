/*
 * Tests the native modules that scripts load with require: pb for protobuf messages and rapidjson
 * for JSON. The constructor registers both openers in a fresh LuaEnv and stores the modules in the
 * globals pb and json, which later chunks use. Schemas come from ProbeSchema, which builds
 * descriptors in code, and reach pb either through LuaPb.Register in C# or as serialized bytes
 * through pb.load. LuaBytes carries binary data into Lua source. The last test instead uses a
 * LuaInstance, whose InitEnvironment must supply pb and the backend schemas by itself.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaHost;
using LuaHost.Modules;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Client.Tests.LuaHost;

public class ScriptModulesTests : IDisposable
{
    private readonly LuaEnv _env;

    public ScriptModulesTests()
    {
        _env = new LuaEnv();
        _env.AddBuildin("pb", LuaPb.Open);
        _env.AddBuildin("rapidjson", LuaRapidJson.Open);
        // The openers must be registered before this require can find them. The names are assigned
        // without local because a local would end with this chunk and later DoString calls would
        // not see it.
        _env.DoString("pb = require('pb') json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>probe.Item { int32 id = 1; string name = 2; repeated int32 tags = 3; Kind kind = 4; Item child = 5; map&lt;string,int32&gt; attrs = 6; }</summary>
    private static FileDescriptorSet ProbeSchema(string package)
    {
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(new FieldDescriptorProto { Name = "id", Number = 1, Type = Type.Int32, Label = Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "name", Number = 2, Type = Type.String, Label = Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "tags", Number = 3, Type = Type.Int32, Label = Label.Repeated });
        // The leading dot makes the type name absolute, so it is resolved from the root:
        // ".probe.Kind" for the package "probe".
        item.Field.Add(new FieldDescriptorProto { Name = "kind", Number = 4, Type = Type.Enum, TypeName = "." + package + ".Kind", Label = Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "child", Number = 5, Type = Type.Message, TypeName = "." + package + ".Item", Label = Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "attrs", Number = 6, Type = Type.Message, TypeName = "." + package + ".Item.AttrsEntry", Label = Label.Repeated });
        // Protobuf describes a map field as a repeated nested message with MapEntry set, whose key
        // is field 1 and value field 2; without the option attrs would be a plain list of entries.
        var entry = new DescriptorProto { Name = "AttrsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = Type.String, Label = Label.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = Type.Int32, Label = Label.Optional });
        item.NestedType.Add(entry);
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // proto3 requires the first enum value to be zero, since that is the default for a field
        // left out of the wire data.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_BIG", Number = 1 });
        var file = new FileDescriptorProto { Name = package + ".proto", Package = package, Syntax = "proto3" };
        file.MessageType.Add(item);
        file.EnumType.Add(kind);
        return new FileDescriptorSet { File = { file } };
    }

    private static string LuaBytes(byte[] bytes)
    {
        var text = new StringBuilder("'");
        foreach (byte b in bytes)
        {
            // Writes a decimal Lua escape for each byte: { 10, 49 } becomes '\10\49'. Lua reads up
            // to three digits, and since a backslash or the closing quote always follows, a short
            // escape cannot absorb a digit of the next byte.
            text.Append('\\').Append(b);
        }
        return text.Append('\'').ToString();
    }

    [Fact]
    public void Pb_encodes_the_wire_format_and_decodes_it_back()
    {
        var set = ProbeSchema("probe");
        LuaPb.Register(FileDescriptor.BuildFromByteStrings(new[] { set.File[0].ToByteString() })[0]);

        // Expected bytes: the tag is (1 << 3) | 0 = 0x08, and 150 splits into its low seven bits
        // 0x16 with the continuation bit, 0x96, then 0x01. With the length 3 in front, that makes
        // four results.
        var wire = _env.DoString("local b = pb.encode('probe.Item', { id = 150 }) return #b, b:byte(1, -1)");
        // kind is given once by name and once as a number. The child's kind is 0, a proto3 default
        // that is not written, so it decodes to nil and appears as null below. The parentheses
        // around pb.type keep only its first result.
        var round = _env.DoString("""
            local t = pb.decode('.probe.Item', pb.encode('probe.Item', {
              id = -7, name = 'héllo', tags = { 1, 2, 300 }, kind = 'KIND_BIG',
              child = { id = 1, kind = 0 }, attrs = { a = 1, b = 2 } }))
            return t.id, t.name, #t.tags, t.tags[3], t.kind, t.child.id, t.child.kind, t.attrs.a + t.attrs.b,
                   pb.enum('probe.Kind', 1), pb.enum('probe.Kind', 'KIND_BIG'), (pb.type('probe.Item'))
            """);
        // Zero, the empty string and an empty list are all left out of proto3 wire data, so the
        // message takes no bytes.
        var empty = _env.DoString("return #pb.encode('probe.Item', { id = 0, name = '', tags = {} })");

        Assert.Equal(new object[] { 3L, 0x08L, 0x96L, 0x01L }, wire);
        Assert.Equal(new object?[] { -7L, "héllo", 3L, 300L, "KIND_BIG", 1L, null, 3L, "KIND_BIG", 1L, ".probe.Item" }, round);
        Assert.Equal(new object[] { 0L }, empty);
    }

    [Fact]
    public void Pb_loads_a_descriptor_set_given_by_a_script()
    {
        var bytes = ProbeSchema("loaded").ToByteArray();

        // pb.load('junk') stands last in the return list, so both its values survive: false at
        // index 2 and the message at index 3. Bad input to load is reported this way and not
        // raised as an error.
        var results = _env.DoString("local ok = pb.load(" + LuaBytes(bytes) + ") return ok, pb.decode('loaded.Item', pb.encode('loaded.Item', { name = 'x' })).name, pb.load('junk')");

        Assert.Equal(new object[] { true, "x", false }, results.Take(3));
        Assert.StartsWith("pb.load: ", (string)results[3]!);
    }

    [Theory]
    [InlineData("pb.encode('no.Such', {})")]              // unknown type
    [InlineData("pb.encode('probe.Item', { id = 'x' })")] // wrong value type
    [InlineData("pb.decode('probe.Item', '\\255\\255')")] // truncated wire data
    public void Pb_misuse_raises_a_Lua_error(string call)
    {
        // Registered even for the unknown-type case, so that the other two fail on their value or
        // their bytes and not on a missing schema. In the last row both bytes have the
        // continuation bit set, so the tag's varint never ends.
        var set = ProbeSchema("probe");
        LuaPb.Register(FileDescriptor.BuildFromByteStrings(new[] { set.File[0].ToByteString() })[0]);

        var results = _env.DoString("return pcall(function() return " + call + " end)");

        Assert.Equal(false, results[0]);
        // The message must begin with the function's own "pb." prefix, so no chunk name or
        // position may be put in front of it.
        Assert.StartsWith("pb.", (string)results[1]!);
    }

    public static TheoryData<string, string> Json => new()
    {
        { """{"b":[1,2.5,"x"],"a":{"n":null,"t":true}}""", """{"a":{"n":null,"t":true},"b":[1,2.5,"x"]}""" }, // objects, arrays, null, numbers
        { "[]", "[]" },                    // an empty array keeps its kind
        { "{}", "{}" },                    // so does an empty object
        { "\"\\u00e9\"", "\"\\u00E9\"" },  // text is UTF-8 in Lua, escaped on the way out
    };

    [Theory, MemberData(nameof(Json))]
    public void Rapidjson_decodes_and_encodes_back(string json, string expected)
    {
        // Lua tables have no fixed key order, so sort_keys makes the text comparable: the first
        // row's input has "b" before "a" and comes back with "a" first.
        var results = _env.DoString("return json.encode(json.decode(" + LuaBytes(Encoding.UTF8.GetBytes(json)) + "), { sort_keys = true })");

        Assert.Equal(expected, results[0]);
    }

    [Fact]
    public void Rapidjson_marks_kinds_and_reports_bad_input()
    {
        // An empty plain table encodes as an object, so an empty array needs json.array().
        // Decoding bad text returns nil and a message, while encoding a function raises an error,
        // which is why only that call is wrapped in pcall.
        var results = _env.DoString("""
            local bad, err = json.decode('{ broken')
            return json.encode({}), json.encode(json.array()), json.encode({ 1, 2 }), json.decode('null') == json.null,
                   bad, type(err), pcall(json.encode, { f = print })
            """);

        // Take(7) drops the eighth value, the error text that pcall returns after false.
        Assert.Equal(new object?[] { "{}", "[]", "[1,2]", true, null, "string", false }, results.Take(7));
    }

    [Fact]
    public void The_backend_schemas_are_known_to_pb_in_every_host_environment()
    {
        var instance = new LuaInstance();
        instance.InitEnvironment();

        // Encoding and decoding count = 7 proves that the schema is usable and not merely listed;
        // pb is required again because this environment lacks the globals set in the constructor.
        var results = instance.SafeDoString("local pb = require('pb') return (pb.type('rank.ListRankRequest')), pb.decode('rank.ListRankRequest', pb.encode('rank.ListRankRequest', { count = 7 })).count");

        Assert.Equal(new object[] { ".rank.ListRankRequest", 7L }, results);
        instance.Release();
    }
}
