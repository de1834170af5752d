using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Narravex.StoryBuilder.Spine;

/// <summary>Where a picture landed on its page, in page pixels (y down), and how it was cut.</summary>
public sealed record PackedPicture(string Name, int Page, int X, int Y, int Width, int Height, int OriginalWidth, int OriginalHeight, int Offset, bool Rotate);

/// <summary>The files of one character: paths (relative, as <see cref="SpineCharacter.@out"/> gives them) and contents.</summary>
public sealed record SpineCharacterFiles(string SkeletonPath, string Skeleton, string AtlasPath, string Atlas,
    IReadOnlyList<(string Path, byte[] Png)> Pages, IReadOnlyDictionary<string, PackedPicture> Packed);

/// <summary>
/// Writes a <see cref="SpineCharacter"/> as Spine files: the skeleton JSON in the 3.8 form, the atlas text in the
/// libgdx form Spine 3.8 exports (starting with a blank line) and the page PNGs painted with <see cref="Painter"/>.
/// A fault in the description throws <see cref="FormatException"/> naming it.
/// </summary>
public static class SpineCharacterWriter
{
    private const int Padding = 2;

    public static SpineCharacterFiles Write(SpineCharacter character)
    {
        string output = character.@out is { Length: > 0 } o ? o : throw new FormatException("a Spine character needs \"out\"");
        string stem = output.Contains('/') ? output[(output.LastIndexOf('/') + 1)..] : output;
        string folder = output.Contains('/') ? output[..(output.LastIndexOf('/') + 1)] : "";
        var pictures = character.pictures ?? [];
        var packed = Pack(pictures);
        var pageNames = new[] { stem + ".png", stem + "2.png" };
        int pageCount = pictures.Length == 0 ? 0 : pictures.Max(p => p.page) + 1;
        if (pictures.Any(p => p.page is < 0 or > 1))
            throw new FormatException("a Spine picture goes on page 0 or 1");

        var pages = new List<(string, byte[])>();
        var atlas = new StringBuilder();
        for (int page = 0; page < pageCount; page++)
        {
            var onPage = packed.Values.Where(p => p.Page == page).ToList();
            int width = PowerOfTwo(onPage.Select(p => p.X + (p.Rotate ? p.Height : p.Width) + Padding).DefaultIfEmpty(1).Max());
            int height = PowerOfTwo(onPage.Select(p => p.Y + (p.Rotate ? p.Width : p.Height) + Padding).DefaultIfEmpty(1).Max());
            var painter = new Painter(width, height);
            atlas.Append('\n').Append(pageNames[page]).Append('\n');
            atlas.Append(CultureInfo.InvariantCulture, $"size: {width},{height}\nformat: RGBA8888\nfilter: Linear,Linear\nrepeat: none\n");
            foreach (var picture in pictures.Where(p => p.page == page))
            {
                var at = packed[picture.name!];
                PaintPacked(painter, picture, at);
                atlas.Append(picture.name).Append('\n');
                atlas.Append(CultureInfo.InvariantCulture, $"  rotate: {(at.Rotate ? "true" : "false")}\n  xy: {at.X}, {at.Y}\n  size: {at.Width}, {at.Height}\n");
                atlas.Append(CultureInfo.InvariantCulture, $"  orig: {at.OriginalWidth}, {at.OriginalHeight}\n  offset: {at.Offset}, {at.Offset}\n  index: -1\n");
            }
            pages.Add((folder + pageNames[page], Png.Encode(width, height, painter.ToRgba())));
        }
        return new SpineCharacterFiles(output + ".json", SkeletonJson(character, packed), output + ".atlas", atlas.ToString(), pages, packed);
    }

    private static Dictionary<string, PackedPicture> Pack(SpinePictureSource[] pictures)
    {
        var packed = new Dictionary<string, PackedPicture>(StringComparer.Ordinal);
        var cursor = new[] { Padding, Padding };
        foreach (var picture in pictures)
        {
            if (picture.name is not { Length: > 0 } name)
                throw new FormatException("a Spine picture needs a \"name\"");
            if (picture.w < 1 || picture.h < 1 || picture.w > 1024 || picture.h > 1024 || picture.trim < 0 || 2 * picture.trim >= Math.Min(picture.w, picture.h))
                throw new FormatException($"the Spine picture '{name}' needs a size from 1 to 1024 and a trim below half of it");
            if (picture.page is < 0 or > 1)
                throw new FormatException($"the Spine picture '{name}' goes on page 0 or 1");
            int w = picture.w - 2 * picture.trim, h = picture.h - 2 * picture.trim;
            // One row per page: pictures side by side.
            int x = cursor[picture.page];
            cursor[picture.page] += (picture.rotate ? h : w) + Padding;
            if (!packed.TryAdd(name, new PackedPicture(name, picture.page, x, Padding, w, h, picture.w, picture.h, picture.trim, picture.rotate)))
                throw new FormatException($"the Spine picture '{name}' is named twice");
        }
        return packed;
    }

    private static void PaintPacked(Painter painter, SpinePictureSource picture, PackedPicture at)
    {
        string colour = picture.color ?? "#ffffff";
        if (Painter.ParseColor(colour) is null || (picture.color2 is not null && Painter.ParseColor(picture.color2) is null))
            throw new FormatException($"the Spine picture '{picture.name}' has a colour that is not #rrggbb or #rrggbbaa");
        // The packed rectangle on the page, and its part that shows the original's upper half.
        int pw = at.Rotate ? at.Height : at.Width, ph = at.Rotate ? at.Width : at.Height;
        painter.Paint(new PaintStep { shape = "rect", x = at.X, y = at.Y, w = pw, h = ph, color = colour });
        if (picture.color2 is null)
            return;
        // Rows above the original's middle, counted in the trimmed picture (y down).
        float upper = picture.h / 2f - at.Offset;
        if (upper <= 0)
            return;
        upper = Math.Min(upper, at.Height);
        // Turned counter-clockwise, the original's top edge runs down the packed rectangle's left side.
        var step = at.Rotate
            ? new PaintStep { shape = "rect", x = at.X, y = at.Y, w = upper, h = ph, color = picture.color2 }
            : new PaintStep { shape = "rect", x = at.X, y = at.Y, w = pw, h = upper, color = picture.color2 };
        painter.Paint(step);
    }

    private static int PowerOfTwo(int value)
    {
        int size = 16;
        while (size < value)
            size *= 2;
        return size;
    }

    private static string SkeletonJson(SpineCharacter character, Dictionary<string, PackedPicture> packed)
    {
        var bones = character.bones ?? [];
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("skeleton");
            json.WriteString("spine", "3.8.99");
            json.WriteString("images", "./");
            json.WriteEndObject();

            json.WriteStartArray("bones");
            foreach (var bone in bones)
            {
                if (bone.name is not { Length: > 0 } name || !boneIndex.TryAdd(name, boneIndex.Count))
                    throw new FormatException("every Spine bone needs a name of its own");
                if (bone.parent is not null && !boneIndex.ContainsKey(bone.parent))
                    throw new FormatException($"the Spine bone '{name}' names a parent '{bone.parent}' listed nowhere before it");
                json.WriteStartObject();
                json.WriteString("name", name);
                if (bone.parent is not null)
                    json.WriteString("parent", bone.parent);
                Number(json, "length", bone.length, 0);
                Number(json, "x", bone.x, 0);
                Number(json, "y", bone.y, 0);
                Number(json, "rotation", bone.rotation, 0);
                Number(json, "scaleX", bone.scaleX, 1);
                Number(json, "scaleY", bone.scaleY, 1);
                Number(json, "shearX", bone.shearX, 0);
                Number(json, "shearY", bone.shearY, 0);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            var slots = character.slots ?? [];
            json.WriteStartArray("slots");
            foreach (var slot in slots)
            {
                if (slot.name is null || slot.bone is null || !boneIndex.ContainsKey(slot.bone))
                    throw new FormatException($"the Spine slot '{slot.name}' needs a name and one of the bones");
                json.WriteStartObject();
                json.WriteString("name", slot.name);
                json.WriteString("bone", slot.bone);
                if (slot.color is not null)
                    json.WriteString("color", Hex(slot.color));
                if (slot.attachment is not null)
                    json.WriteString("attachment", slot.attachment);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("skins");
            foreach (var skin in character.skins ?? [])
            {
                json.WriteStartObject();
                json.WriteString("name", skin.name ?? throw new FormatException("a Spine skin needs a name"));
                json.WriteStartObject("attachments");
                var bySlot = (skin.regions ?? []).Select(r => (r.slot, (object)r)).Concat((skin.meshes ?? []).Select(m => (m.slot, (object)m)))
                    .GroupBy(e => e.slot ?? throw new FormatException($"an attachment of skin '{skin.name}' names no slot"));
                foreach (var group in bySlot)
                {
                    if (slots.All(s => s.name != group.Key))
                        throw new FormatException($"skin '{skin.name}' names the slot '{group.Key}' that does not exist");
                    json.WriteStartObject(group.Key);
                    foreach (var (_, entry) in group)
                    {
                        if (entry is SpineRegionSource region)
                            WriteRegion(json, region, packed);
                        else
                            WriteMesh(json, (SpineMeshSource)entry, packed, boneIndex);
                    }
                    json.WriteEndObject();
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();

            if (character.animations is { Length: > 0 } animations)
                WriteAnimations(json, animations);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteRegion(Utf8JsonWriter json, SpineRegionSource region, Dictionary<string, PackedPicture> packed)
    {
        var picture = Picture(region.picture, packed);
        json.WriteStartObject(region.name ?? picture.Name);
        if (region.name is not null && region.name != picture.Name)
            json.WriteString("path", picture.Name);
        Number(json, "x", region.x, 0);
        Number(json, "y", region.y, 0);
        Number(json, "rotation", region.rotation, 0);
        json.WriteNumber("width", region.w > 0 ? region.w : picture.OriginalWidth);
        json.WriteNumber("height", region.h > 0 ? region.h : picture.OriginalHeight);
        if (region.color is not null)
            json.WriteString("color", Hex(region.color));
        json.WriteEndObject();
    }

    private static void WriteMesh(Utf8JsonWriter json, SpineMeshSource mesh, Dictionary<string, PackedPicture> packed, Dictionary<string, int> boneIndex)
    {
        var picture = Picture(mesh.picture, packed);
        var vertices = mesh.vertices ?? [];
        var triangles = mesh.triangles ?? [];
        if (triangles.Length % 3 != 0 || triangles.Any(t => (uint)t >= (uint)vertices.Length))
            throw new FormatException($"the Spine mesh '{mesh.name}' has triangles that are not whole or name no vertex");
        json.WriteStartObject(mesh.name ?? picture.Name);
        json.WriteString("type", "mesh");
        if (mesh.name is not null && mesh.name != picture.Name)
            json.WriteString("path", picture.Name);
        json.WriteStartArray("uvs");
        foreach (var vertex in vertices)
        {
            json.WriteNumberValue(vertex.u);
            json.WriteNumberValue(vertex.v);
        }
        json.WriteEndArray();
        json.WriteStartArray("triangles");
        foreach (int index in triangles)
            json.WriteNumberValue(index);
        json.WriteEndArray();
        json.WriteStartArray("vertices");
        bool weighted = vertices.Any(v => v.weights is { Length: > 0 });
        foreach (var vertex in vertices)
        {
            if (!weighted)
            {
                json.WriteNumberValue(vertex.x);
                json.WriteNumberValue(vertex.y);
                continue;
            }
            var weights = vertex.weights is { Length: > 0 } w ? w : throw new FormatException($"the Spine mesh '{mesh.name}' weights some vertices and not others");
            json.WriteNumberValue(weights.Length);
            foreach (var weight in weights)
            {
                if (weight.bone is null || !boneIndex.TryGetValue(weight.bone, out int bone))
                    throw new FormatException($"the Spine mesh '{mesh.name}' is weighted to a bone '{weight.bone}' that does not exist");
                json.WriteNumberValue(bone);
                json.WriteNumberValue(weight.x);
                json.WriteNumberValue(weight.y);
                json.WriteNumberValue(weight.weight);
            }
        }
        json.WriteEndArray();
        json.WriteNumber("hull", vertices.Length);
        json.WriteNumber("width", picture.OriginalWidth);
        json.WriteNumber("height", picture.OriginalHeight);
        json.WriteEndObject();
    }

    private static void WriteAnimations(Utf8JsonWriter json, SpineAnimationSource[] animations)
    {
        json.WriteStartObject("animations");
        foreach (var animation in animations)
        {
            json.WriteStartObject(animation.name ?? throw new FormatException("a Spine animation needs a name"));
            if (animation.bones is { Length: > 0 } bones)
            {
                json.WriteStartObject("bones");
                foreach (var group in bones.GroupBy(b => b.bone ?? throw new FormatException($"animation '{animation.name}' keys no bone")))
                {
                    json.WriteStartObject(group.Key);
                    foreach (var timeline in group)
                    {
                        json.WriteStartArray(timeline.timeline ?? "rotate");
                        foreach (var key in timeline.keys ?? [])
                        {
                            json.WriteStartObject();
                            json.WriteNumber("time", key.time);
                            if (timeline.timeline is null or "rotate")
                                json.WriteNumber("angle", key.value);
                            else
                            {
                                json.WriteNumber("x", key.value);
                                json.WriteNumber("y", key.value2);
                            }
                            WriteCurve(json, key.curve);
                            json.WriteEndObject();
                        }
                        json.WriteEndArray();
                    }
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            if (animation.slots is { Length: > 0 } slots)
            {
                json.WriteStartObject("slots");
                foreach (var group in slots.GroupBy(s => s.slot ?? throw new FormatException($"animation '{animation.name}' keys no slot")))
                {
                    json.WriteStartObject(group.Key);
                    foreach (var timeline in group)
                    {
                        json.WriteStartArray(timeline.timeline ?? "attachment");
                        foreach (var key in timeline.keys ?? [])
                        {
                            json.WriteStartObject();
                            json.WriteNumber("time", key.time);
                            if (timeline.timeline == "color")
                                json.WriteString("color", Hex(key.color ?? "#ffffffff"));
                            else if (key.name is null)
                                json.WriteNull("name");
                            else
                                json.WriteString("name", key.name);
                            WriteCurve(json, key.curve);
                            json.WriteEndObject();
                        }
                        json.WriteEndArray();
                    }
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private static void WriteCurve(Utf8JsonWriter json, string? curve)
    {
        if (curve is null)
            return;
        if (curve == "stepped")
        {
            json.WriteString("curve", "stepped");
            return;
        }
        var numbers = curve.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => float.TryParse(n, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : throw new FormatException($"the curve '{curve}' is not four numbers"))
            .ToArray();
        if (numbers.Length != 4)
            throw new FormatException($"the curve '{curve}' is not four numbers");
        json.WriteNumber("curve", numbers[0]);
        json.WriteNumber("c2", numbers[1]);
        json.WriteNumber("c3", numbers[2]);
        json.WriteNumber("c4", numbers[3]);
    }

    private static PackedPicture Picture(string? name, Dictionary<string, PackedPicture> packed) =>
        name is not null && packed.TryGetValue(name, out var picture) ? picture : throw new FormatException($"the Spine picture '{name}' is not described");

    private static void Number(Utf8JsonWriter json, string name, float value, float omitted)
    {
        if (value != omitted)
            json.WriteNumber(name, value);
    }

    // "#rrggbb" or "#rrggbbaa" to Spine's "rrggbbaa".
    private static string Hex(string colour)
    {
        if (Painter.ParseColor(colour) is null)
            throw new FormatException($"'{colour}' is not #rrggbb or #rrggbbaa");
        string digits = colour.TrimStart('#').ToLowerInvariant();
        return digits.Length == 6 ? digits + "ff" : digits;
    }
}
