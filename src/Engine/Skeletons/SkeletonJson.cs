/*
 * Turns a skeleton's JSON text into a SkeletonData in one pass over the document. Sections are
 * read in dependency order: bones, slots, IK constraints, skins, linked meshes, events, then
 * animations, since each names things the earlier ones made. Names that cannot be resolved throw a
 * SkeletonDataException, while features that are only left out are noted in Skipped and reading
 * goes on. The instance carries state during a read (the waiting linked meshes, the current slot
 * and Skipped), so one reader must not run two reads at once.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>
/// Reads the JSON export of a skeleton (version 4 layout; the older object form of skins and "angle" rotate keys
/// are read too): bones, slots, region and mesh attachments of the skins, events and the bone, slot and event timelines of
/// the animations. Positions and sizes are multiplied by <c>scale</c> (atlas pixels to world units). Other kinds
/// of attachments (bounding boxes, paths, points, clipping) and constraints are skipped and listed in
/// <see cref="Skipped"/>.
/// </summary>
public sealed class SkeletonJson
{
    /// <summary>
    /// When null, no region is looked up and UVs are laid over the whole 0 to 1 texture square
    /// instead.
    /// </summary>
    private readonly SkeletonAtlas? _atlas;
    /// <summary>
    /// Applied to lengths, positions and sizes, and to translate and deform keys; rotations, scale
    /// factors, shears and weights are left as they are.
    /// </summary>
    private readonly float _scale;
    /// <summary>
    /// Linked meshes waiting for their parent: ReadMesh adds them with the skin they belong to, and
    /// ResolveLinks joins and removes them.
    /// </summary>
    private readonly List<(MeshAttachment Mesh, Skin Skin)> _links = new();
    /// <summary>
    /// The slot whose attachments ReadSkin is going through. ReadMesh stores it in a linked mesh's
    /// Link, because the parent mesh is looked up under the same slot.
    /// </summary>
    private string _currentSlot = "";

    public SkeletonJson(SkeletonAtlas? atlas, float scale = 1f)
    {
        _atlas = atlas;
        _scale = scale;
    }

    /// <summary>What the last read left out: attachment types and constraints this runtime does not draw or apply.</summary>
    public List<string> Skipped { get; } = new();

    /// <summary>
    /// Parses the text, then lets the private overload build the data while the document is still
    /// open. Trailing commas and comments are tolerated. The name becomes the skeleton's Name and
    /// appears in the error messages.
    /// </summary>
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
            // The JSON accessors throw these for a wrong value kind or an absent property, and the
            // helpers below throw FormatException without knowing the skeleton's name, which is
            // added here. A SkeletonDataException matches neither catch and passes through with
            // its own message.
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
                    // The search covers only the bones read so far, so a parent has to stand
                    // before its children in the file. As a result the Bones list holds parents
                    // ahead of their children.
                    parent = data.FindBone(parentName) ?? throw new SkeletonDataException($"skeleton '{name}': bone '{boneName}' names an unknown parent '{parentName}'");
                }
                // The current count is the position the bone is about to take in the list, which
                // keeps Index and list position equal. Weighted meshes refer to bones by that
                // number.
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
                // The key "inherit" wins over "transform", and a bone with neither counts as
                // "normal". Any other mode is only noted in Skipped; the bone itself is still
                // added.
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
                // As with bones, the index is the slot's place in the list. An absent or unknown
                // blend name gives BlendMode.Normal, and an absent attachment leaves
                // AttachmentName null.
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
        if (root.TryGetProperty("ik", out var ik) && ik.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in ik.EnumerateArray())
            {
                string ikName = Required(c, "name");
                var bonesOf = new List<BoneData>();
                foreach (var b in c.GetProperty("bones").EnumerateArray())
                {
                    string boneName = b.GetString() ?? "";
                    bonesOf.Add(data.FindBone(boneName) ?? throw new SkeletonDataException($"skeleton '{name}': IK '{ikName}' names an unknown bone '{boneName}'"));
                }
                // One bone is accepted as it is; two are accepted only as parent then child. An
                // empty list, three bones, or a child listed before its parent is rejected.
                if (bonesOf.Count is < 1 or > 2 || bonesOf.Count == 2 && bonesOf[1].Parent != bonesOf[0])
                {
                    throw new SkeletonDataException($"skeleton '{name}': IK '{ikName}' needs one bone, or a bone and its child");
                }
                string targetName = Required(c, "target");
                var target = data.FindBone(targetName) ?? throw new SkeletonDataException($"skeleton '{name}': IK '{ikName}' names an unknown target '{targetName}'");
                // The flags have different defaults: BendDirection is -1 only when "bendPositive"
                // is literally false, so leaving it out gives 1, while compress, stretch and
                // uniform are on only when literally true.
                data.IkConstraints.Add(new IkConstraintData(ikName, bonesOf.ToArray(), target)
                {
                    Order = (int)Num(c, "order", 0f),
                    Mix = Num(c, "mix", 1f),
                    BendDirection = c.TryGetProperty("bendPositive", out var bp) && bp.ValueKind == JsonValueKind.False ? -1 : 1,
                    Compress = c.TryGetProperty("compress", out var cp) && cp.ValueKind == JsonValueKind.True,
                    Stretch = c.TryGetProperty("stretch", out var st) && st.ValueKind == JsonValueKind.True,
                    Uniform = c.TryGetProperty("uniform", out var un) && un.ValueKind == JsonValueKind.True,
                });
                // The constraint is kept without its softness; a zero or absent value needs no
                // note.
                if (Num(c, "softness", 0f) != 0f)
                {
                    Skipped.Add($"softness of IK {ikName}");
                }
            }
            // a stable sort: constraints of equal order keep the file's order
            var sorted = data.IkConstraints.OrderBy(x => x.Order).ToList();
            // The sorted copy is complete before the list is emptied, because a lazy OrderBy would
            // then read nothing. IkConstraints has no setter, so it is refilled in place. This
            // must happen before the animations are read, as their IK timelines store a
            // constraint's index in this final order.
            data.IkConstraints.Clear();
            data.IkConstraints.AddRange(sorted);
        }
        foreach (var kind in (ReadOnlySpan<string>)["transform", "path", "physics"])
        {
            // An empty array means the export has none of this kind, so it leaves no note.
            if (root.TryGetProperty(kind, out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0)
            {
                Skipped.Add($"{list.GetArrayLength()} {kind} constraint(s)");
            }
        }
        if (root.TryGetProperty("skins", out var skins))
        {
            // The array form gives each skin a "name" and an optional "attachments" object; the
            // older object form uses the property name as the skin's name and its value as the
            // attachments. Both end in ReadSkin and AddSkin.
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
        // Runs after all skins, as a parent may sit in any of them, and before the animations, so
        // that a linked mesh has its vertices by the time a DeformTimeline is made for it.
        ResolveLinks(data);
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateObject())
            {
                // These values are the defaults for the event's keys: ReadAnimation falls back to
                // them where a key leaves one out. The cast to int drops a fraction.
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

    /// <summary>
    /// Registers the skin, and also makes it DefaultSkin when its name is exactly "default".
    /// ResolveLinks relies on that for links that name no skin.
    /// </summary>
    private static void AddSkin(SkeletonData data, Skin skin)
    {
        data.Skins.Add(skin);
        if (skin.Name == "default")
        {
            data.DefaultSkin = skin;
        }
    }

    /// <summary>
    /// Walks slot name, then attachment key, then attachment. Slots must already be read, since an
    /// unknown slot name is an error and the skin stores attachments under the slot's index.
    /// </summary>
    private void ReadSkin(SkeletonData data, Skin skin, JsonElement attachments)
    {
        foreach (var slotEntry in attachments.EnumerateObject())
        {
            var slot = data.FindSlot(slotEntry.Name) ?? throw new SkeletonDataException($"skeleton '{data.Name}': skin '{skin.Name}' names an unknown slot '{slotEntry.Name}'");
            _currentSlot = slot.Name;
            foreach (var att in slotEntry.Value.EnumerateObject())
            {
                var a = ReadAttachment(data, skin, att.Name, att.Value);
                // A null is an attachment kind that was noted in Skipped, so the skin gets no
                // entry under that key.
                if (a is not null)
                {
                    skin.SetAttachment(slot.Index, att.Name, a);
                }
            }
        }
    }

    /// <summary>
    /// Makes a region or mesh attachment; an entry without "type" is a region. The key it is filed
    /// under, its name and its atlas path can all differ: name falls back to the key and path falls
    /// back to the name. With key "head", name "head-blue" and no path, the atlas is searched for
    /// "head-blue".
    /// </summary>
    private Attachment? ReadAttachment(SkeletonData data, Skin skin, string key, JsonElement e)
    {
        string type = Str(e, "type") ?? "region";
        if (type is "mesh" or "linkedmesh")
        {
            return ReadMesh(data, skin, key, e, type == "linkedmesh");
        }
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
            // A region missing from the atlas stops the whole read; it is not treated as something
            // to skip.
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

    /// <summary>
    /// Builds a mesh with its own geometry, or the shell of a linked mesh whose geometry comes
    /// later from ResolveLinks. A mesh with geometry is checked for bone and triangle indices
    /// outside their ranges before it is mapped to its atlas region.
    /// </summary>
    private MeshAttachment ReadMesh(SkeletonData data, Skin skin, string key, JsonElement e, bool linked)
    {
        string name = Str(e, "name") ?? key;
        var mesh = new MeshAttachment(name)
        {
            Path = Str(e, "path") ?? name,
            Width = Num(e, "width", 0f) * _scale,
            Height = Num(e, "height", 0f) * _scale,
            HullLength = (int)Num(e, "hull", 0f),
        };
        if (Str(e, "color") is { } color)
        {
            mesh.Color = ParseColor(color, true);
        }
        if (linked)
        {
            // version 4 says "timelines", older exports "deform"; both default to sharing the parent's keys
            bool shares = !(e.TryGetProperty("timelines", out var t) && t.ValueKind == JsonValueKind.False)
                && !(e.TryGetProperty("deform", out var d) && d.ValueKind == JsonValueKind.False);
            // A null skin stands for the default skin. "parent" is the key the parent mesh is
            // filed under, and has to be present.
            mesh.Link = (Str(e, "skin"), _currentSlot, Str(e, "parent") ?? throw new FormatException($"linked mesh '{key}' has no \"parent\""), shares);
            _links.Add((mesh, skin));
            // Returned without triangles or UVs, but the skin can already hold it, because
            // ResolveLinks later fills in this same object.
            return mesh;
        }
        mesh.RegionUVs = Floats(e, "uvs", 1f);
        // Indices pass through float on the way to int, which is exact for whole numbers up to
        // 16,777,216.
        mesh.Triangles = Array.ConvertAll(Floats(e, "triangles", 1f), f => (int)f);
        // Read unscaled, because in the weighted layout bone counts, bone indices and weights
        // stand among the positions and must not be multiplied.
        var vertices = Floats(e, "vertices", 1f);
        int count = mesh.RegionUVs.Length / 2;
        // The UVs hold two numbers per vertex, so an equal length means plain x, y pairs. A
        // weighted vertex with at least one bone takes five numbers or more: four vertices have 8
        // UV numbers and 8 plain vertex numbers, but at least 20 weighted ones.
        if (vertices.Length == mesh.RegionUVs.Length)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i] *= _scale;
            }
            mesh.Vertices = vertices;
        }
        else
        {
            // weighted: per vertex a bone count, then bone index, x, y and weight for each bone
            var bones = new List<int>();
            var weights = new List<float>();
            // The position in the flat list, moved by one for each count and by four for each
            // bone. For 2, 0, 10, 5, 0.75, 1, -4, 5, 0.25 it ends at 9: bones receives 2, 0, 1,
            // and weights receives 10, 5, 0.75, -4, 5, 0.25 at scale 1.
            int i = 0;
            for (int v = 0; v < count; v++)
            {
                int n = (int)vertices[i++];
                bones.Add(n);
                for (int k = 0; k < n; k++, i += 4)
                {
                    int bone = (int)vertices[i];
                    // The unsigned comparison also catches a negative index, which turns into a
                    // very large number.
                    if ((uint)bone >= (uint)data.Bones.Count)
                    {
                        throw new SkeletonDataException($"skeleton '{data.Name}': mesh '{key}' weights an unknown bone {bone}");
                    }
                    bones.Add(bone);
                    weights.Add(vertices[i + 1] * _scale);
                    weights.Add(vertices[i + 2] * _scale);
                    weights.Add(vertices[i + 3]);
                }
            }
            // Bones keeps the count ahead of each vertex's indices, and Vertices holds x, y,
            // weight for each bone. Both have to be walked together, since only the counts tell
            // where the next vertex begins.
            mesh.Bones = bones.ToArray();
            mesh.Vertices = weights.ToArray();
        }
        // Checks each index against the vertex count taken from the UVs, so a bad triangle is
        // reported here with the mesh's name.
        foreach (int t in mesh.Triangles)
        {
            if ((uint)t >= (uint)count)
            {
                throw new SkeletonDataException($"skeleton '{data.Name}': mesh '{key}' has a triangle on vertex {t} of {count}");
            }
        }
        MapRegion(data, mesh);
        return mesh;
    }

    /// <summary>
    /// Derives the mesh's final UVs from RegionUVs, which must be set first. ReadMesh calls it for
    /// meshes with their own geometry, ResolveLinks for linked ones.
    /// </summary>
    private void MapRegion(SkeletonData data, MeshAttachment mesh)
    {
        if (_atlas is null)
        {
            mesh.UVs = new float[mesh.RegionUVs.Length];
            for (int i = 0; i < mesh.UVs.Length; i += 2)
            {
                mesh.UVs[i] = mesh.RegionUVs[i];
                // Without an atlas V is turned upside down: 0.25 becomes 0.75, while U stays as it
                // is.
                mesh.UVs[i + 1] = 1f - mesh.RegionUVs[i + 1];
            }
            return;
        }
        var region = _atlas.FindRegion(mesh.Path) ?? throw new SkeletonDataException($"skeleton '{data.Name}': the atlas has no region '{mesh.Path}'");
        mesh.SetRegion(region);
    }

    // linked meshes take the geometry of a mesh that may come in a later skin: joined once every skin is read
    private void ResolveLinks(SkeletonData data)
    {
        foreach (var (mesh, skin) in _links)
        {
            var (skinName, slotName, parentName, sharesKeys) = mesh.Link!.Value;
            // A link without a skin looks in the default skin. If there is no such skin, the
            // lookup below yields null and ends in the same error as a missing parent or one that
            // is not a mesh.
            var parentSkin = skinName is null ? data.DefaultSkin : data.FindSkin(skinName);
            int slot = data.FindSlot(slotName)!.Index;
            if (parentSkin?.GetAttachment(slot, parentName) is not MeshAttachment parent)
            {
                throw new SkeletonDataException($"skeleton '{data.Name}': linked mesh '{mesh.Name}' of skin '{skin.Name}' has no parent mesh '{parentName}'");
            }
            // Only the geometry comes from the parent. Path, size and colour stay those of the
            // linked mesh, which lets it show another image on the same triangles.
            mesh.RegionUVs = parent.RegionUVs;
            mesh.Triangles = parent.Triangles;
            mesh.Vertices = parent.Vertices;
            mesh.Bones = parent.Bones;
            mesh.HullLength = parent.HullLength;
            // Names the mesh whose deform keys apply: the parent when the keys are shared,
            // otherwise the linked mesh itself.
            mesh.TimelineAttachment = sharesKeys ? parent : mesh;
            mesh.Link = null;
            // Comes after RegionUVs is taken over, and looks up the linked mesh's own Path rather
            // than the parent's.
            MapRegion(data, mesh);
        }
        // The joined meshes have a null Link now, so leaving them in the list would make the next
        // read fail on them.
        _links.Clear();
    }

    /// <summary>
    /// Reads an array that a mesh cannot do without: when it is absent or of another kind this
    /// throws, whereas Num and Str fall back.
    /// </summary>
    private static float[] Floats(JsonElement e, string name, float scale)
    {
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"a mesh has no \"{name}\"");
        }
        var result = new float[a.GetArrayLength()];
        int i = 0;
        foreach (var v in a.EnumerateArray())
        {
            result[i++] = v.GetSingle() * scale;
        }
        return result;
    }

    /// <summary>
    /// Collects the timelines of one animation. Each part resolves names against the finished data,
    /// and an unknown bone, slot, event, constraint or skin is an error, while an unknown timeline
    /// kind only goes to Skipped. The duration is worked out last from the timelines gathered.
    /// </summary>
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
                    // The last two arguments are the value used when a key leaves it out and the
                    // factor for the value. Scale falls back to 1 and the others to 0; only
                    // translation is multiplied by _scale. Single-axis kinds pass null as the
                    // second property, which changes the key layout ReadBone expects.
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
                    // The colour kinds share one reader: "rgba" and "color" give four channels,
                    // "rgb" leaves alpha out, and "alpha" holds a single number per key.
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
                // A key overrides only the values it carries. If the event has Int 5 and the key
                // gives only "float", the occurrence keeps 5 and takes the key's float.
                var ev = new SkeletonEvent(ed, Num(k, "time", 0f))
                {
                    Int = (int)Num(k, "int", ed.Int),
                    Float = Num(k, "float", ed.Float),
                    String = Str(k, "string") ?? ed.String,
                };
                list.Add(ev);
            }
            // Puts the occurrences in time order whatever their order in the file.
            list.Sort(static (x, y) => x.Time.CompareTo(y.Time));
            timelines.Add(new EventTimeline(list.ToArray()));
        }
        // Both spellings are accepted; the second is tried only when the first is absent.
        if (e.TryGetProperty("drawOrder", out var drawOrder) || e.TryGetProperty("draworder", out drawOrder))
        {
            var timeline = new DrawOrderTimeline(drawOrder.GetArrayLength());
            int frame = 0;
            var moves = new List<(int, int)>();
            foreach (var k in drawOrder.EnumerateArray())
            {
                // Stays null for a key without "offsets", and SetFrame then receives null instead
                // of an order.
                int[]? order = null;
                if (k.TryGetProperty("offsets", out var offsets))
                {
                    // One list serves all keys, so the moves of the previous key have to go first.
                    moves.Clear();
                    foreach (var o in offsets.EnumerateArray())
                    {
                        string slotName = Required(o, "slot");
                        var slot = data.FindSlot(slotName) ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{name}' moves an unknown slot '{slotName}'");
                        moves.Add((slot.Index, (int)Num(o, "offset", 0f)));
                    }
                    // Tuples sort by their first item, so the moves reach OrderFromMoves by rising
                    // slot index.
                    moves.Sort();
                    order = DrawOrderTimeline.OrderFromMoves(data.Slots.Count, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(moves))
                        ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{name}' has a draw order key at {Num(k, "time", 0f)} that does not fit the slots");
                }
                timeline.SetFrame(frame++, Num(k, "time", 0f), order);
            }
            timelines.Add(timeline);
        }
        if (e.TryGetProperty("ik", out var ikKeys))
        {
            foreach (var c in ikKeys.EnumerateObject())
            {
                // The index refers to the list after its sort by order, and it is what the
                // timeline stores.
                int index = data.IkConstraints.FindIndex(x => x.Name == c.Name);
                if (index < 0)
                {
                    throw new SkeletonDataException($"skeleton '{data.Name}': animation '{name}' keys an unknown IK '{c.Name}'");
                }
                var constraint = data.IkConstraints[index];
                var timeline = new IkConstraintTimeline(c.Value.GetArrayLength(), index);
                int frame = 0;
                foreach (var k in c.Value.EnumerateArray())
                {
                    // A key that leaves out "bendPositive" keeps the constraint's own direction;
                    // false gives -1 and any other value gives 1. A missing mix, by contrast,
                    // reads as 1 and not as the constraint's Mix.
                    int bend = k.TryGetProperty("bendPositive", out var bp) ? (bp.ValueKind == JsonValueKind.False ? -1 : 1) : constraint.BendDirection;
                    timeline.SetKey(frame, Num(k, "time", 0f), Num(k, "mix", 1f), bend);
                    ReadCurve(k, timeline, frame, 1f);
                    frame++;
                }
                timelines.Add(timeline);
            }
        }
        // version 4 keeps mesh keys under "attachments" (skin, slot, attachment, then "deform"); older exports under "deform"
        if (e.TryGetProperty("attachments", out var attachmentKeys))
        {
            // The flag tells ReadDeforms that the keys lie one level deeper, under "deform".
            ReadDeforms(data, name, attachmentKeys, true, timelines);
        }
        if (e.TryGetProperty("deform", out var deformKeys))
        {
            ReadDeforms(data, name, deformKeys, false, timelines);
        }
        foreach (var kind in (ReadOnlySpan<string>)["transform", "path", "physics"])
        {
            if (e.TryGetProperty(kind, out _))
            {
                Skipped.Add($"animation {name}: {kind} timelines");
            }
        }
        // The animation lasts as long as its longest timeline: timelines of 0.5 and 1.25 seconds
        // give 1.25, and no timelines give 0.
        float duration = 0f;
        foreach (var t in timelines)
        {
            duration = Math.Max(duration, t.Duration);
        }
        return new SkeletalAnimation(name, timelines.ToArray(), duration);
    }

    /// <summary>
    /// Walks skin, slot and attachment, and makes one DeformTimeline for each mesh with deform
    /// keys, adding it to the caller's list. Unknown skins and slots are errors; an attachment that
    /// is missing or not a mesh is noted and passed over.
    /// </summary>
    private void ReadDeforms(SkeletonData data, string animation, JsonElement skins, bool nested, List<Timeline> timelines)
    {
        foreach (var skinEntry in skins.EnumerateObject())
        {
            var skin = data.FindSkin(skinEntry.Name) ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{animation}' names an unknown skin '{skinEntry.Name}'");
            foreach (var slotEntry in skinEntry.Value.EnumerateObject())
            {
                var slot = data.FindSlot(slotEntry.Name) ?? throw new SkeletonDataException($"skeleton '{data.Name}': animation '{animation}' names an unknown slot '{slotEntry.Name}'");
                foreach (var attEntry in slotEntry.Value.EnumerateObject())
                {
                    JsonElement keys = attEntry.Value;
                    if (nested)
                    {
                        // On success keys itself moves down to the "deform" array, so the code
                        // after this is the same for both layouts.
                        if (!keys.TryGetProperty("deform", out keys))
                        {
                            Skipped.Add($"animation {animation}: attachment timelines of {attEntry.Name}");
                            continue;
                        }
                    }
                    if (skin.GetAttachment(slot.Index, attEntry.Name) is not MeshAttachment mesh)
                    {
                        Skipped.Add($"animation {animation}: deform of {attEntry.Name}, which is not a mesh");
                        continue;
                    }
                    var timeline = new DeformTimeline(keys.GetArrayLength(), slot.Index, mesh);
                    int frame = 0;
                    foreach (var k in keys.EnumerateArray())
                    {
                        // A new array starts at zero, so only the numbers a key gives need
                        // writing. With length 8, "offset" 2 and vertices 3, 4 the result at scale
                        // 1 is 0, 0, 3, 4, 0, 0, 0, 0. A key without "vertices" keeps all zeros.
                        var offsets = new float[timeline.Length];
                        if (k.TryGetProperty("vertices", out var vertices))
                        {
                            // The offset counts single numbers, not x, y pairs.
                            int start = (int)Num(k, "offset", 0f);
                            int i = start;
                            foreach (var v in vertices.EnumerateArray())
                            {
                                // The unsigned test rejects a negative start as well as running
                                // past the end.
                                if ((uint)i >= (uint)offsets.Length)
                                {
                                    throw new SkeletonDataException($"skeleton '{data.Name}': animation '{animation}' deforms '{attEntry.Name}' past its {offsets.Length / 2} vertices");
                                }
                                offsets[i++] = v.GetSingle() * _scale;
                            }
                        }
                        timeline.SetOffsets(frame, Num(k, "time", 0f), offsets);
                        if (k.TryGetProperty("curve", out var curve))
                        {
                            // A deform key has one curve for the whole set of offsets, so four
                            // numbers are enough and they are passed on unscaled. A curve that is
                            // neither "stepped" nor at least four numbers is ignored.
                            if (curve.ValueKind == JsonValueKind.String && curve.GetString() == "stepped")
                            {
                                timeline.SetStepped(frame);
                            }
                            else if (curve.ValueKind == JsonValueKind.Array && curve.GetArrayLength() >= 4)
                            {
                                timeline.SetCurve(frame, curve[0].GetSingle(), curve[1].GetSingle(), curve[2].GetSingle(), curve[3].GetSingle());
                            }
                        }
                        frame++;
                    }
                    timelines.Add(timeline);
                }
            }
        }
    }

    /// <summary>
    /// Reads keys of one or two properties. With a second property the key carries "x" and "y",
    /// otherwise a single "value" or the older "angle". A translate key with only x = 50 at scale
    /// 0.01 becomes 0.5 and 0; a scale key with only x = 2 becomes 2 and 1.
    /// </summary>
    private static BoneTimeline ReadBone(JsonElement keys, int boneIndex, BoneProperty first, BoneProperty? second, float defaultValue, float scale)
    {
        int count = keys.GetArrayLength();
        var timeline = new BoneTimeline(count, boneIndex, first, second);
        // Allocated once outside the loop, since stack memory is not given back until the method
        // returns.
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
            // The curve gets the same factor as the values, or its control points would be in
            // other units than the keys they join.
            ReadCurve(k, timeline, i, scale);
            i++;
        }
        return timeline;
    }

    /// <summary>
    /// Reads colour keys as hex text, or as plain numbers when only alpha is keyed. A key without
    /// its value counts as opaque white, or as alpha 1. For "rgb" keys the fourth value is always
    /// 1.
    /// </summary>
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

    /// <summary>
    /// Str gives null when the name is missing or is a JSON null, and that null is handed on as the
    /// key's name.
    /// </summary>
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

    /// <summary>
    /// Sets how the timeline runs on from this key. Without a "curve", or with text other than
    /// "stepped", nothing is set and the timeline keeps its own default. Callers set the key itself
    /// first.
    /// </summary>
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
        // Stops at whichever ends first, the timeline's values or the complete groups of four. A
        // two-value timeline needs 8 numbers; with only 4, the first value gets its curve and the
        // second keeps the default.
        for (int v = 0; v < timeline.ValueCount && v * 4 + 3 < n; v++)
        {
            // Only the value parts are scaled; the times stay in seconds.
            timeline.SetBezier(frame, v,
                curve[v * 4].GetSingle(), curve[v * 4 + 1].GetSingle() * scale,
                curve[v * 4 + 2].GetSingle(), curve[v * 4 + 3].GetSingle() * scale);
        }
    }

    /// <summary>
    /// Reads two hex digits per channel into 0 to 1: "ff8000ff" gives 1, about 0.502, 0 and 1. Six
    /// digits are accepted where alpha is expected and count as opaque, and when alpha is not
    /// wanted any digits after the sixth are ignored. Digits that are not hex make int.Parse throw
    /// a FormatException.
    /// </summary>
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

    /// <summary>
    /// For names an entry cannot do without. An empty string passes; a missing or non-text value
    /// throws, and the public Read adds the skeleton's name to the message.
    /// </summary>
    private static string Required(JsonElement e, string name) => Str(e, name) ?? throw new FormatException($"an entry has no \"{name}\"");

    /// <summary>
    /// Gives null for a missing property and for one that is not text. The object test comes first
    /// because TryGetProperty throws on other kinds of element.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Falls back in the same cases as Str, so a number written in quotes yields the fallback.
    /// Callers that need an int cast the result, which cuts 2.9 to 2.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
