using System.Globalization;
using System.Text.Json;
using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>
/// Reads the JSON export of a skeleton (version 4 layout; the older object form of skins and "angle" rotate keys
/// are read too): bones, slots, region attachments of the skins, events and the bone, slot and event timelines of
/// the animations. Positions and sizes are multiplied by <c>scale</c> (atlas pixels to world units). Other kinds
/// of attachments and constraints are skipped and counted in <see cref="Skipped"/>.
/// </summary>
public sealed class SkeletonJson
{
    private readonly SkeletonAtlas? _atlas;
    private readonly float _scale;

    public SkeletonJson(SkeletonAtlas? atlas, float scale = 1f)
    {
        _atlas = atlas;
        _scale = scale;
    }

    /// <summary>What the last read left out: attachment types and constraints this runtime does not draw or apply.</summary>
    public List<string> Skipped { get; } = new();

    public SkeletonData Read(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, name);
        }
        catch (JsonException ex)
        {
            throw new SkeletonDataException($"skeleton '{name}' is not valid JSON: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new SkeletonDataException($"skeleton '{name}' cannot be read: {ex.Message}", ex);
        }
    }

    private SkeletonData Read(JsonElement root, string name)
    {
        Skipped.Clear();
        var data = new SkeletonData { Name = name };
        if (root.TryGetProperty("skeleton", out var head))
        {
            data.Version = Str(head, "spine") ?? "";
            data.Hash = Str(head, "hash") ?? "";
            data.Width = Num(head, "width", 0f);
            data.Height = Num(head, "height", 0f);
        }
        if (root.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateArray())
            {
                string boneName = Required(b, "name");
                BoneData? parent = null;
                if (Str(b, "parent") is { } parentName)
                {
                    parent = data.FindBone(parentName) ?? throw new SkeletonDataException($"skeleton '{name}': bone '{boneName}' names an unknown parent '{parentName}'");
                }
                var bd = new BoneData(data.Bones.Count, boneName, parent)
                {
                    Length = Num(b, "length", 0f) * _scale,
                    X = Num(b, "x", 0f) * _scale,
                    Y = Num(b, "y", 0f) * _scale,
                    Rotation = Num(b, "rotation", 0f),
                    ScaleX = Num(b, "scaleX", 1f),
                    ScaleY = Num(b, "scaleY", 1f),
                    ShearX = Num(b, "shearX", 0f),
                    ShearY = Num(b, "shearY", 0f),
                };
                string inherit = Str(b, "inherit") ?? Str(b, "transform") ?? "normal";
                if (inherit != "normal")
                {
                    Skipped.Add($"bone {boneName}: inherit {inherit}");
                }
                data.Bones.Add(bd);
            }
        }
        if (root.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateArray())
            {
                string slotName = Required(s, "name");
                string boneName = Required(s, "bone");
                var bone = data.FindBone(boneName) ?? throw new SkeletonDataException($"skeleton '{name}': slot '{slotName}' names an unknown bone '{boneName}'");
                var sd = new SlotData(data.Slots.Count, slotName, bone)
                {
                    AttachmentName = Str(s, "attachment"),
                    BlendMode = (Str(s, "blend") ?? "normal") switch
                    {
                        "additive" => BlendMode.Additive,
                        "multiply" => BlendMode.Multiply,
                        "screen" => BlendMode.Screen,
                        _ => BlendMode.Normal,
                    },
                };
                if (Str(s, "color") is { } color)
                {
                    sd.Color = ParseColor(color, true);
                }
                data.Slots.Add(sd);
            }
        }
        foreach (var kind in (ReadOnlySpan<string>)["ik", "transform", "path", "physics"])
        {
            if (root.TryGetProperty(kind, out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0)
            {
                Skipped.Add($"{list.GetArrayLength()} {kind} constraint(s)");
            }
        }
        if (root.TryGetProperty("skins", out var skins))
        {
            if (skins.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in skins.EnumerateArray())
                {
                    var skin = new Skin(Required(s, "name"));
                    if (s.TryGetProperty("attachments", out var atts))
                    {
                        ReadSkin(data, skin, atts);
                    }
                    AddSkin(data, skin);
                }
            }
            else if (skins.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in skins.EnumerateObject())
                {
                    var skin = new Skin(p.Name);
                    ReadSkin(data, skin, p.Value);
                    AddSkin(data, skin);
                }
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateObject())
            {
                data.Events.Add(new EventData(e.Name)
                {
                    Int = (int)Num(e.Value, "int", 0f),
                    Float = Num(e.Value, "float", 0f),
                    String = Str(e.Value, "string") ?? "",
                    AudioPath = Str(e.Value, "audio") ?? "",
                });
            }
        }
        if (root.TryGetProperty("animations", out var animations))
        {
            foreach (var a in animations.EnumerateObject())
            {
                data.Animations.Add(ReadAnimation(data, a.Name, a.Value));
            }
        }
        return data;
    }

    private static void AddSkin(SkeletonData data, Skin skin)
    {
        data.Skins.Add(skin);
        if (skin.Name == "default")
        {
            data.DefaultSkin = skin;
        }
    }

    private void ReadSkin(SkeletonData data, Skin skin, JsonElement attachments)
    {
        foreach (var slotEntry in attachments.EnumerateObject())
        {
            var slot = data.FindSlot(slotEntry.Name) ?? throw new SkeletonDataException($"skeleton '{data.Name}': skin '{skin.Name}' names an unknown slot '{slotEntry.Name}'");
            foreach (var att in slotEntry.Value.EnumerateObject())
            {
                var a = ReadAttachment(data, skin, att.Name, att.Value);
                if (a is not null)
                {
                    skin.SetAttachment(slot.Index, att.Name, a);
                }
            }
        }
    }

    private RegionAttachment? ReadAttachment(SkeletonData data, Skin skin, string key, JsonElement e)
    {
        string type = Str(e, "type") ?? "region";
        if (type != "region")
        {
            Skipped.Add($"{type} attachment {skin.Name}/{key}");
            return null;
        }
        string name = Str(e, "name") ?? key;
        var region = new RegionAttachment(name)
        {
            Path = Str(e, "path") ?? name,
            X = Num(e, "x", 0f) * _scale,
            Y = Num(e, "y", 0f) * _scale,
            Rotation = Num(e, "rotation", 0f),
            ScaleX = Num(e, "scaleX", 1f),
            ScaleY = Num(e, "scaleY", 1f),
            Width = Num(e, "width", 32f) * _scale,
            Height = Num(e, "height", 32f) * _scale,
        };
        if (Str(e, "color") is { } color)
        {
            region.Color = ParseColor(color, true);
        }
        if (_atlas is not null)
        {
            var atlasRegion = _atlas.FindRegion(region.Path) ?? throw new SkeletonDataException($"skeleton '{data.Name}': the atlas has no region '{region.Path}'");
            region.SetRegion(atlasRegion, _scale);
        }
        else
        {
            region.SetUVs(0f, 0f, 1f, 1f, false);
            region.UpdateOffset();
        }
        return region;
    }

    private SkeletalAnimation ReadAnimation(SkeletonData data, string name, JsonElement e)
    {
        var timelines = new List<Timeline>();
        if (e.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateObject())
            {
                var bone = data.FindBone(b.Name) ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{name}' names an unknown bone '{b.Name}'");
                foreach (var t in b.Value.EnumerateObject())
                {
                    var timeline = t.Name switch
                    {
                        "rotate" => ReadBone(t.Value, bone.Index, BoneProperty.Rotate, null, 0f, 1f),
                        "translate" => ReadBone(t.Value, bone.Index, BoneProperty.TranslateX, BoneProperty.TranslateY, 0f, _scale),
                        "translatex" => ReadBone(t.Value, bone.Index, BoneProperty.TranslateX, null, 0f, _scale),
                        "translatey" => ReadBone(t.Value, bone.Index, BoneProperty.TranslateY, null, 0f, _scale),
                        "scale" => ReadBone(t.Value, bone.Index, BoneProperty.ScaleX, BoneProperty.ScaleY, 1f, 1f),
                        "scalex" => ReadBone(t.Value, bone.Index, BoneProperty.ScaleX, null, 1f, 1f),
                        "scaley" => ReadBone(t.Value, bone.Index, BoneProperty.ScaleY, null, 1f, 1f),
                        "shear" => ReadBone(t.Value, bone.Index, BoneProperty.ShearX, BoneProperty.ShearY, 0f, 1f),
                        "shearx" => ReadBone(t.Value, bone.Index, BoneProperty.ShearX, null, 0f, 1f),
                        "sheary" => ReadBone(t.Value, bone.Index, BoneProperty.ShearY, null, 0f, 1f),
                        _ => null,
                    };
                    if (timeline is null)
                    {
                        Skipped.Add($"animation {name}: bone timeline {t.Name}");
                    }
                    else if (timeline.FrameCount > 0)
                    {
                        timelines.Add(timeline);
                    }
                }
            }
        }
        if (e.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateObject())
            {
                var slot = data.FindSlot(s.Name) ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{name}' names an unknown slot '{s.Name}'");
                foreach (var t in s.Value.EnumerateObject())
                {
                    Timeline? timeline = t.Name switch
                    {
                        "attachment" => ReadAttachments(t.Value, slot.Index),
                        "rgba" or "color" => ReadColor(t.Value, slot.Index, true, true),
                        "rgb" => ReadColor(t.Value, slot.Index, true, false),
                        "alpha" => ReadColor(t.Value, slot.Index, false, true),
                        _ => null,
                    };
                    if (timeline is null)
                    {
                        Skipped.Add($"animation {name}: slot timeline {t.Name}");
                    }
                    else
                    {
                        timelines.Add(timeline);
                    }
                }
            }
        }
        if (e.TryGetProperty("events", out var events))
        {
            var list = new List<SkeletonEvent>();
            foreach (var k in events.EnumerateArray())
            {
                string eventName = Required(k, "name");
                var ed = data.FindEvent(eventName) ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{name}' fires an unknown event '{eventName}'");
                var ev = new SkeletonEvent(ed, Num(k, "time", 0f))
                {
                    Int = (int)Num(k, "int", ed.Int),
                    Float = Num(k, "float", ed.Float),
                    String = Str(k, "string") ?? ed.String,
                };
                list.Add(ev);
            }
            list.Sort(static (x, y) => x.Time.CompareTo(y.Time));
            timelines.Add(new EventTimeline(list.ToArray()));
        }
        foreach (var kind in (ReadOnlySpan<string>)["drawOrder", "draworder", "ik", "transform", "path", "physics", "deform", "attachments"])
        {
            if (e.TryGetProperty(kind, out _))
            {
                Skipped.Add($"animation {name}: {kind} timelines");
            }
        }
        float duration = 0f;
        foreach (var t in timelines)
        {
            duration = Math.Max(duration, t.Duration);
        }
        return new SkeletalAnimation(name, timelines.ToArray(), duration);
    }

    private static BoneTimeline ReadBone(JsonElement keys, int boneIndex, BoneProperty first, BoneProperty? second, float defaultValue, float scale)
    {
        int count = keys.GetArrayLength();
        var timeline = new BoneTimeline(count, boneIndex, first, second);
        Span<float> values = stackalloc float[2];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            if (second is null)
            {
                values[0] = (k.TryGetProperty("value", out _) ? Num(k, "value", defaultValue) : Num(k, "angle", defaultValue)) * scale;
            }
            else
            {
                values[0] = Num(k, "x", defaultValue) * scale;
                values[1] = Num(k, "y", defaultValue) * scale;
            }
            timeline.SetFrame(i, Num(k, "time", 0f), values);
            ReadCurve(k, timeline, i, scale);
            i++;
        }
        return timeline;
    }

    private static SlotColorTimeline ReadColor(JsonElement keys, int slotIndex, bool rgb, bool alpha)
    {
        var timeline = new SlotColorTimeline(keys.GetArrayLength(), slotIndex, rgb, alpha);
        Span<float> values = stackalloc float[4];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            if (rgb)
            {
                var c = ParseColor(Str(k, "color") ?? "ffffffff", alpha);
                values[0] = c.r;
                values[1] = c.g;
                values[2] = c.b;
                values[3] = c.a;
            }
            else
            {
                values[0] = Num(k, "value", 1f);
            }
            timeline.SetFrame(i, Num(k, "time", 0f), values);
            ReadCurve(k, timeline, i, 1f);
            i++;
        }
        return timeline;
    }

    private static AttachmentTimeline ReadAttachments(JsonElement keys, int slotIndex)
    {
        var timeline = new AttachmentTimeline(keys.GetArrayLength(), slotIndex);
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            timeline.SetFrame(i++, Num(k, "time", 0f), Str(k, "name"));
        }
        return timeline;
    }

    private static void ReadCurve(JsonElement key, CurveTimeline timeline, int frame, float scale)
    {
        if (!key.TryGetProperty("curve", out var curve))
        {
            return;
        }
        if (curve.ValueKind == JsonValueKind.String)
        {
            if (curve.GetString() == "stepped")
            {
                timeline.SetStepped(frame);
            }
            return;
        }
        if (curve.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        // four numbers per value: (time, value) of the two control points
        int n = curve.GetArrayLength();
        for (int v = 0; v < timeline.ValueCount && v * 4 + 3 < n; v++)
        {
            timeline.SetBezier(frame, v,
                curve[v * 4].GetSingle(), curve[v * 4 + 1].GetSingle() * scale,
                curve[v * 4 + 2].GetSingle(), curve[v * 4 + 3].GetSingle() * scale);
        }
    }

    private static Color ParseColor(string hex, bool hasAlpha)
    {
        static float Channel(string s, int i) => int.Parse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        if (hex.Length < (hasAlpha ? 8 : 6))
        {
            if (hex.Length == 6)
            {
                return new Color(Channel(hex, 0), Channel(hex, 1), Channel(hex, 2), 1f);
            }
            throw new FormatException($"colour '{hex}' is not RRGGBB or RRGGBBAA");
        }
        return new Color(Channel(hex, 0), Channel(hex, 1), Channel(hex, 2), hasAlpha ? Channel(hex, 3) : 1f);
    }

    private static string Required(JsonElement e, string name) => Str(e, name) ?? throw new FormatException($"an entry has no \"{name}\"");

    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
