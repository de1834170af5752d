using System.Globalization;
using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

/// <summary>
/// A skeleton as the Spine 3.8 JSON form describes it (3.7's object form of "skins" is read too): bones, slots, skins
/// with region, mesh and linked-mesh attachments, and the atlases its attachments draw from. Features this runtime
/// does not pose (constraints, clipping, point, bounding-box and path attachments, two-colour tint, blend modes
/// other than normal, transform modes other than normal) are read, ignored and logged once by name.
/// </summary>
public sealed partial class SpineSkeletonData
{
    private readonly List<SpineBoneData> _bones = new();
    private readonly List<SpineSlotData> _slots = new();
    private readonly List<SpineSkin> _skins = new();
    private readonly List<SpineAtlas> _atlases = new();
    private readonly List<SpineAnimation> _animations = new();

    private SpineSkeletonData()
    {
    }

    public IReadOnlyList<SpineBoneData> Bones => _bones;

    public IReadOnlyList<SpineSlotData> Slots => _slots;

    public IReadOnlyList<SpineSkin> Skins => _skins;

    /// <summary>The skin called "default", or null.</summary>
    public SpineSkin? DefaultSkin { get; private set; }

    /// <summary>The atlases the attachments draw from.</summary>
    public IReadOnlyList<SpineAtlas> Atlases => _atlases;

    /// <summary>The "width" and "height" of the "skeleton" section (0 when absent).</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>The Spine version that wrote the file, or "".</summary>
    public string Version { get; private set; } = "";

    public SpineBoneData? FindBone(string name) => _bones.Find(b => b.Name == name);

    public SpineSlotData? FindSlot(string name) => _slots.Find(s => s.Name == name);

    public SpineSkin? FindSkin(string name) => _skins.Find(s => s.Name == name);

    public IReadOnlyList<SpineAnimation> Animations => _animations;

    /// <summary>The animation of that name, or null.</summary>
    public SpineAnimation? FindAnimation(string name) => _animations.Find(a => a.Name == name);

    /// <summary>
    /// Reads the skeleton JSON, finds every attachment's region in <paramref name="atlas"/> and scales every length by
    /// <paramref name="scale"/>. Damage (malformed JSON, missing names, counts or indices beyond the arrays, unknown
    /// attachment types) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static SpineSkeletonData Create(string json, SpineAtlas atlas, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(atlas);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"malformed JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the skeleton is not a JSON object");
            var data = new SpineSkeletonData();
            data._atlases.Add(atlas);
            var reader = new Reader(data, atlas, scale);
            reader.Read(root);
            reader.Report();
            return data;
        }
    }

    /// <summary>Reads one skeleton file; every fault is an <see cref="InvalidDataException"/>.</summary>
    private sealed partial class Reader(SpineSkeletonData data, SpineAtlas atlas, float scale)
    {
        private readonly SortedSet<string> _unsupported = new(StringComparer.Ordinal);
        private readonly SortedSet<string> _missingRegions = new(StringComparer.Ordinal);
        private readonly List<(SpineMeshAttachment Mesh, string? Skin, int Slot, string Parent)> _linked = new();

        public void Read(JsonElement root)
        {
            if (Child(root, "skeleton") is { } skeleton)
            {
                data.Width = Float(skeleton, "width", 0) * scale;
                data.Height = Float(skeleton, "height", 0) * scale;
                data.Version = String(skeleton, "spine") ?? "";
            }
            foreach (var bone in Array(root, "bones"))
                ReadBone(bone);
            foreach (var slot in Array(root, "slots"))
                ReadSlot(slot);
            foreach (var (key, feature) in new[] { ("ik", "IK constraints"), ("transform", "transform constraints"), ("path", "path constraints") })
            {
                if (Array(root, key).Any())
                    _unsupported.Add(feature);
            }
            if (Child(root, "skins") is { } skins)
            {
                if (skins.ValueKind == JsonValueKind.Array)
                {
                    foreach (var skin in skins.EnumerateArray())
                        ReadSkin(Required(skin, "name"), Child(skin, "attachments"));
                }
                else if (skins.ValueKind == JsonValueKind.Object)
                {
                    foreach (var skin in skins.EnumerateObject())
                        ReadSkin(skin.Name, skin.Value);
                }
                else
                    throw Damage("\"skins\" is neither a list nor an object");
            }
            data.DefaultSkin = data.FindSkin("default");
            ResolveLinkedMeshes();
            ReadAnimations(root);
        }

        public void Report()
        {
            foreach (var feature in _unsupported)
                Log.Warning($"Spine skeleton uses {feature}, which are not supported and are ignored");
            if (_missingRegions.Count > 0)
                Log.Warning($"Spine atlas lacks the regions {string.Join(", ", _missingRegions)}; their attachments draw nothing");
        }

        partial void ReadAnimations(JsonElement root);

        private void ReadBone(JsonElement element)
        {
            string name = Required(element, "name");
            SpineBoneData? parent = null;
            if (String(element, "parent") is { } parentName)
                parent = data.FindBone(parentName) ?? throw Damage($"bone '{name}' names the parent '{parentName}' listed nowhere before it");
            var bone = new SpineBoneData(data._bones.Count, name, parent)
            {
                Length = Float(element, "length", 0) * scale,
                X = Float(element, "x", 0) * scale,
                Y = Float(element, "y", 0) * scale,
                Rotation = Float(element, "rotation", 0),
                ScaleX = Float(element, "scaleX", 1),
                ScaleY = Float(element, "scaleY", 1),
                ShearX = Float(element, "shearX", 0),
                ShearY = Float(element, "shearY", 0),
            };
            string mode = String(element, "transform") ?? "normal";
            bone.TransformMode = mode switch
            {
                "normal" => SpineTransformMode.Normal,
                "onlyTranslation" => SpineTransformMode.OnlyTranslation,
                "noRotationOrReflection" => SpineTransformMode.NoRotationOrReflection,
                "noScale" => SpineTransformMode.NoScale,
                "noScaleOrReflection" => SpineTransformMode.NoScaleOrReflection,
                _ => throw Damage($"bone '{name}' has the unknown transform mode '{mode}'"),
            };
            if (bone.TransformMode != SpineTransformMode.Normal)
                _unsupported.Add("bone transform modes other than normal");
            data._bones.Add(bone);
        }

        private void ReadSlot(JsonElement element)
        {
            string name = Required(element, "name");
            string boneName = Required(element, "bone");
            var bone = data.FindBone(boneName) ?? throw Damage($"slot '{name}' names the bone '{boneName}' that does not exist");
            var slot = new SpineSlotData(data._slots.Count, name, bone)
            {
                AttachmentName = String(element, "attachment"),
                Color = Colour(element, "color"),
                BlendMode = String(element, "blend") ?? "normal",
            };
            if (Child(element, "dark") is not null)
                _unsupported.Add("two-colour tint");
            if (slot.BlendMode != "normal")
                _unsupported.Add("slot blend modes other than normal");
            data._slots.Add(slot);
        }

        private void ReadSkin(string name, JsonElement? attachments)
        {
            var skin = new SpineSkin(name);
            data._skins.Add(skin);
            if (attachments is not { } slots)
                return;
            if (slots.ValueKind != JsonValueKind.Object)
                throw Damage($"the attachments of skin '{name}' are not an object");
            foreach (var slotEntry in slots.EnumerateObject())
            {
                var slot = data.FindSlot(slotEntry.Name) ?? throw Damage($"skin '{name}' names the slot '{slotEntry.Name}' that does not exist");
                if (slotEntry.Value.ValueKind != JsonValueKind.Object)
                    throw Damage($"skin '{name}' slot '{slotEntry.Name}' is not an object");
                foreach (var entry in slotEntry.Value.EnumerateObject())
                {
                    if (ReadAttachment(entry.Value, entry.Name, slot.Index) is { } attachment)
                        skin.SetAttachment(slot.Index, entry.Name, attachment);
                }
            }
        }

        private SpineAttachment? ReadAttachment(JsonElement element, string key, int slot)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw Damage($"attachment '{key}' is not an object");
            string name = String(element, "name") ?? key;
            string path = String(element, "path") ?? name;
            string type = String(element, "type") ?? "region";
            switch (type)
            {
                case "region":
                {
                    var region = new SpineRegionAttachment(name, path)
                    {
                        X = Float(element, "x", 0) * scale,
                        Y = Float(element, "y", 0) * scale,
                        Rotation = Float(element, "rotation", 0),
                        ScaleX = Float(element, "scaleX", 1),
                        ScaleY = Float(element, "scaleY", 1),
                        Width = Float(element, "width", 32) * scale,
                        Height = Float(element, "height", 32) * scale,
                        Color = Colour(element, "color"),
                        Region = FindRegion(path),
                    };
                    region.UpdateCorners();
                    return region;
                }
                case "mesh":
                case "linkedmesh":
                {
                    var mesh = new SpineMeshAttachment(name, path)
                    {
                        Color = Colour(element, "color"),
                        Width = Float(element, "width", 0) * scale,
                        Height = Float(element, "height", 0) * scale,
                        Region = FindRegion(path),
                    };
                    if (type == "linkedmesh")
                    {
                        mesh.InheritDeform = Bool(element, "deform", true);
                        _linked.Add((mesh, String(element, "skin"), slot, Required(element, "parent")));
                        return mesh;
                    }
                    ReadMeshGeometry(mesh, element);
                    return mesh;
                }
                case "clipping":
                case "point":
                case "boundingbox":
                case "path":
                    _unsupported.Add(type switch
                    {
                        "clipping" => "clipping attachments",
                        "point" => "point attachments",
                        "boundingbox" => "bounding-box attachments",
                        _ => "path attachments",
                    });
                    return null;
                default:
                    throw Damage($"attachment '{key}' has the unknown type '{type}'");
            }
        }

        private void ReadMeshGeometry(SpineMeshAttachment mesh, JsonElement element)
        {
            var uvs = Floats(element, "uvs");
            if (uvs.Length % 2 != 0)
                throw Damage($"mesh '{mesh.Name}' has an odd number of uv values");
            int vertexCount = uvs.Length / 2;
            var triangles = Ints(element, "triangles");
            if (triangles.Length % 3 != 0)
                throw Damage($"mesh '{mesh.Name}' has {triangles.Length} triangle indices, not whole triangles");
            foreach (int index in triangles)
            {
                if ((uint)index >= (uint)vertexCount)
                    throw Damage($"mesh '{mesh.Name}' uses vertex {index} of {vertexCount}");
            }
            var vertices = Floats(element, "vertices");
            if (vertices.Length == uvs.Length)
            {
                for (int i = 0; i < vertices.Length; i++)
                    vertices[i] *= scale;
                mesh.Vertices = vertices;
            }
            else
            {
                // Weighted: per vertex a bone count, then bone index, x, y and weight for each bone.
                var bones = new List<int>();
                var weights = new List<float>();
                int at = 0;
                for (int v = 0; v < vertexCount; v++)
                {
                    if (at >= vertices.Length)
                        throw Damage($"mesh '{mesh.Name}' has weights for {v} of its {vertexCount} vertices");
                    float countValue = vertices[at++];
                    int count = (int)countValue;
                    if (count != countValue || count < 1 || at + count * 4 > vertices.Length)
                        throw Damage($"mesh '{mesh.Name}' vertex {v} has a bad bone count");
                    bones.Add(count);
                    for (int b = 0; b < count; b++)
                    {
                        float boneValue = vertices[at];
                        int bone = (int)boneValue;
                        if (bone != boneValue || (uint)bone >= (uint)data._bones.Count)
                            throw Damage($"mesh '{mesh.Name}' vertex {v} is weighted to a bone that does not exist");
                        bones.Add(bone);
                        weights.Add(vertices[at + 1] * scale);
                        weights.Add(vertices[at + 2] * scale);
                        weights.Add(vertices[at + 3]);
                        at += 4;
                    }
                }
                if (at != vertices.Length)
                    throw Damage($"mesh '{mesh.Name}' has more vertex values than its {vertexCount} vertices use");
                mesh.Bones = bones.ToArray();
                mesh.Vertices = weights.ToArray();
            }
            mesh.RegionUvs = uvs;
            mesh.Triangles = triangles;
            mesh.HullLength = (int)Float(element, "hull", 0) * 2;
            mesh.UpdateUvs();
        }

        private void ResolveLinkedMeshes()
        {
            foreach (var (mesh, skinName, slot, parentName) in _linked)
            {
                var skin = skinName is null ? data.DefaultSkin : data.FindSkin(skinName);
                if (skin is null)
                    throw Damage($"linked mesh '{mesh.Name}' names the skin '{skinName}' that does not exist");
                if (skin.GetAttachment(slot, parentName) is not SpineMeshAttachment parent)
                    throw Damage($"linked mesh '{mesh.Name}' names the parent mesh '{parentName}' that does not exist");
                while (parent.ParentMesh is { } further)
                    parent = further;
                mesh.ParentMesh = parent;
                mesh.Bones = parent.Bones;
                mesh.Vertices = parent.Vertices;
                mesh.RegionUvs = parent.RegionUvs;
                mesh.Triangles = parent.Triangles;
                mesh.HullLength = parent.HullLength;
                mesh.UpdateUvs();
            }
        }

        private SpineAtlasRegion? FindRegion(string path)
        {
            var region = atlas.FindRegion(path);
            if (region is null)
                _missingRegions.Add(path);
            return region;
        }

        private static JsonElement? Child(JsonElement element, string name) =>
            element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

        private static IEnumerable<JsonElement> Array(JsonElement element, string name)
        {
            if (Child(element, name) is not { } value)
                return [];
            if (value.ValueKind != JsonValueKind.Array)
                throw Damage($"\"{name}\" is not a list");
            return value.EnumerateArray();
        }

        private static string? String(JsonElement element, string name) => Child(element, name) switch
        {
            null => null,
            { ValueKind: JsonValueKind.String } value => value.GetString(),
            _ => throw Damage($"\"{name}\" is not text"),
        };

        private static string Required(JsonElement element, string name) =>
            String(element, name) is { Length: > 0 } value ? value : throw Damage($"an entry has no \"{name}\"");

        private static float Float(JsonElement element, string name, float fallback) => Child(element, name) switch
        {
            null => fallback,
            { ValueKind: JsonValueKind.Number } value when value.TryGetSingle(out float f) && float.IsFinite(f) => f,
            _ => throw Damage($"\"{name}\" is not a number"),
        };

        private static bool Bool(JsonElement element, string name, bool fallback) => Child(element, name) switch
        {
            null => fallback,
            { ValueKind: JsonValueKind.True } => true,
            { ValueKind: JsonValueKind.False } => false,
            _ => throw Damage($"\"{name}\" is not true or false"),
        };

        private static float[] Floats(JsonElement element, string name)
        {
            if (Child(element, name) is not { ValueKind: JsonValueKind.Array } list)
                throw Damage($"\"{name}\" is not a list");
            var result = new float[list.GetArrayLength()];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float f) || !float.IsFinite(f))
                    throw Damage($"\"{name}\" holds something that is not a number");
                result[i++] = f;
            }
            return result;
        }

        private static int[] Ints(JsonElement element, string name)
        {
            if (Child(element, name) is not { ValueKind: JsonValueKind.Array } list)
                throw Damage($"\"{name}\" is not a list");
            var result = new int[list.GetArrayLength()];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out result[i++]))
                    throw Damage($"\"{name}\" holds something that is not a whole number");
            }
            return result;
        }

        internal static Color Colour(JsonElement element, string name)
        {
            if (String(element, name) is not { } text)
                return Color.White;
            if (text.Length is not (6 or 8) || !uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
                throw Damage($"\"{name}\" '{text}' is not a colour");
            if (text.Length == 6)
                value = value << 8 | 0xFF;
            return new Color((value >> 24) / 255f, (value >> 16 & 0xFF) / 255f, (value >> 8 & 0xFF) / 255f, (value & 0xFF) / 255f);
        }

        private static InvalidDataException Damage(string reason) => new(reason);
    }
}
