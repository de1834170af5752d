/*
 * Turns one JSON description into a packed texture atlas and a skeleton file that refers to it.
 * Write paints the images, places them with Pack, copies them with Blit, and writes the atlas JSON
 * from the same placements, so picture and regions agree. The skeleton is then written by copying
 * each armature through almost unchanged; only displays with a "grid" are replaced, by
 * WriteGridMesh. Its weights rest on the bones' setup matrices from SetupGlobals and on each
 * bone's position in the list. All results stay in memory and are returned together.
 */
using System.Text.Json;
using Narravex.Platform.Skeletal.DragonBones;

namespace Narravex.StoryBuilder.DragonBones;

/// <summary>
/// Writes a DragonBones character (5.5 JSON form) from a description: "out" (the path without suffix), "name",
/// "frameRate", "atlasWidth", "images" (each painted: "name", "width", "height", "color" or "paint" steps, optional
/// "rotated" and "trim" [left, top, right, bottom] of transparent margin) and "armatures" in the skeleton form. A mesh
/// display with a "grid" {"columns", "rows", "width", "height", "x", "y", "bones"} is expanded into vertices, uvs and
/// triangles, weighted along x from the first bone to the last when it names two bones. Gives "OUT_ske.json",
/// "OUT_tex.json" and "OUT_tex.png"; the same description always gives the same bytes.
/// </summary>
public static class DragonBonesCharacter
{
    /// <summary>
    /// Transparent pixels left between neighbouring pictures and along the edges of the atlas.
    /// </summary>
    private const int Padding = 2;

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and paint steps are to be filled
    /// through theirs.
    /// </summary>
    private static readonly JsonSerializerOptions StepOptions = new() { IncludeFields = true };

    /// <summary>The files of the character; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Write(JsonElement source)
    {
        if (source.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a dragonbones character is an object");
        string output = Text(source, "out") ?? throw new InvalidDataException("a dragonbones character needs \"out\"");
        string name = Text(source, "name") ?? Path.GetFileName(output);
        // Only the last part of the path is used, because the atlas JSON and the PNG it names
        // share a folder: an "out" of "cast/fox" gives the image path "fox_tex.png".
        string texName = Path.GetFileName(output) + "_tex";
        var images = ReadImages(source);
        var (atlasWidth, atlasHeight, placed) = Pack(images, source.TryGetProperty("atlasWidth", out var w) ? w.GetInt32() : 256);

        // A new array is all zero, so whatever no picture covers stays fully transparent.
        var rgba = new byte[atlasWidth * atlasHeight * 4];
        foreach (var (image, x, y) in placed)
            Blit(image, rgba, atlasWidth, x, y);
        var png = Png.Encode(atlasWidth, atlasHeight, rgba);

        var atlasJson = WriteJson(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            writer.WriteString("imagePath", texName + ".png");
            writer.WriteNumber("width", atlasWidth);
            writer.WriteNumber("height", atlasHeight);
            writer.WriteStartArray("SubTexture");
            foreach (var (image, x, y) in placed)
            {
                writer.WriteStartObject();
                writer.WriteString("name", image.Name);
                writer.WriteNumber("x", x);
                writer.WriteNumber("y", y);
                // The region is given as it lies in the atlas, so a rotated picture of 30 x 50 is
                // listed as 50 x 30.
                writer.WriteNumber("width", image.Rotated ? image.Height : image.Width);
                writer.WriteNumber("height", image.Rotated ? image.Width : image.Height);
                if (image.Rotated)
                    writer.WriteBoolean("rotated", true);
                // Trimming cuts nothing from the painted picture; it declares a larger frame
                // around it. A 40 x 60 picture with margins [3, 5, 2, 1] gets frameX -3, frameY -5
                // and a frame of 45 x 66. The frame is measured on the unrotated picture.
                if (image.Trim is { } t)
                {
                    writer.WriteNumber("frameX", -t[0]);
                    writer.WriteNumber("frameY", -t[1]);
                    writer.WriteNumber("frameWidth", image.Width + t[0] + t[2]);
                    writer.WriteNumber("frameHeight", image.Height + t[1] + t[3]);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        });

        // Meshes look up their picture by name here, so names must be unique: ToDictionary throws
        // on a repeated one.
        var images2 = images.ToDictionary(i => i.Name, StringComparer.Ordinal);
        var skeletonJson = WriteJson(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("frameRate", source.TryGetProperty("frameRate", out var fr) ? fr.GetSingle() : 24);
            writer.WriteString("name", name);
            writer.WriteString("version", "5.5");
            writer.WriteString("compatibleVersion", "5.5");
            writer.WriteStartArray("armature");
            // Without "armatures" the skeleton is still written, with an empty list.
            if (source.TryGetProperty("armatures", out var armatures))
            {
                foreach (var armature in armatures.EnumerateArray())
                    WriteArmature(writer, armature, images2);
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        });

        return
        [
            (output + "_ske.json", skeletonJson),
            (output + "_tex.json", atlasJson),
            (output + "_tex.png", png),
        ];
    }

    /// <summary>
    /// Width, Height and Rgba describe the picture upright, even when Rotated is set; Pack, Blit
    /// and the atlas JSON each swap the sides themselves. Trim is null or holds left, top, right
    /// and bottom.
    /// </summary>
    private sealed record Image(string Name, int Width, int Height, bool Rotated, int[]? Trim, byte[] Rgba);

    /// <summary>
    /// Keeps the order of the description, which Pack then follows, so reordering the images
    /// changes the atlas.
    /// </summary>
    private static List<Image> ReadImages(JsonElement source)
    {
        var images = new List<Image>();
        if (!source.TryGetProperty("images", out var list))
            return images;
        foreach (var item in list.EnumerateArray())
        {
            string name = Text(item, "name") ?? throw new InvalidDataException("an image needs a \"name\"");
            int width = item.GetProperty("width").GetInt32(), height = item.GetProperty("height").GetInt32();
            if (width < 1 || height < 1 || width > 2048 || height > 2048)
                throw new InvalidDataException($"image '{name}' is {width} x {height}; sizes run from 1 to 2048");
            var painter = new Painter(width, height);
            // "color" counts only when there is no "paint": it becomes a single fill over the
            // whole picture, white by default. A "paint" of null gives no steps at all.
            var steps = item.TryGetProperty("paint", out var paint)
                ? paint.Deserialize<PaintStep[]>(StepOptions) ?? []
                : [new PaintStep { shape = "fill", color = Text(item, "color") ?? "#ffffff" }];
            foreach (var step in steps)
            {
                // The painter reports a bad step by returning text, which is raised here with the
                // image's name; null means the step was painted.
                if (painter.Paint(step) is { } problem)
                    throw new InvalidDataException($"image '{name}': {problem}");
            }
            int[]? trim = item.TryGetProperty("trim", out var t) ? t.EnumerateArray().Select(v => v.GetInt32()).ToArray() : null;
            // A missing "trim" is null and passes both tests, since the pattern matches only an
            // array that exists.
            if (trim is { Length: not 4 } || (trim != null && trim.Any(v => v < 0)))
                throw new InvalidDataException($"image '{name}': \"trim\" is four margins of 0 or more");
            bool rotated = item.TryGetProperty("rotated", out var r) && r.GetBoolean();
            images.Add(new Image(name, width, height, rotated, trim, painter.ToRgba()));
        }
        return images;
    }

    /// <summary>Shelf packing in list order: left to right, a new row when the next does not fit.</summary>
    private static (int Width, int Height, List<(Image Image, int X, int Y)> Placed) Pack(List<Image> images, int width)
    {
        var placed = new List<(Image, int, int)>();
        // The cursor (x, y) is the top left corner of the next picture, and row is the height of
        // the tallest picture so far in the current row.
        int x = Padding, y = Padding, row = 0;
        foreach (var image in images)
        {
            int w = image.Rotated ? image.Height : image.Width, h = image.Rotated ? image.Width : image.Height;
            // Tested before the row break, so a picture that passes is sure to fit in a fresh row.
            // In an atlas 256 wide the limit is 252, as 2 + 252 + 2 = 256.
            if (w + 2 * Padding > width)
                throw new InvalidDataException($"image '{image.Name}' is wider than the atlas ({width})");
            // Three pictures 100 wide in an atlas of 256 start at x 2, 104 and 206; as 206 + 100 +
            // 2 is over 256, the third moves to a new row below the tallest of the first two.
            if (x + w + Padding > width)
            {
                x = Padding;
                y += row + Padding;
                row = 0;
            }
            placed.Add((image, x, y));
            x += w + Padding;
            row = Math.Max(row, h);
        }
        // The height doubles from 4 until the last row and its padding fit: a single picture 60
        // high needs 64 and gets 64, one of 61 needs 65 and gets 128. With no images it stays 4,
        // so there is still a picture to encode. The width is used as given.
        int height = 4;
        while (height < y + row + Padding)
            height *= 2;
        return (width, height, placed);
    }

    /// <summary>Copies the picture into the atlas; a rotated one turned 90° clockwise.</summary>
    private static void Blit(Image image, byte[] atlas, int atlasWidth, int x, int y)
    {
        // For a rotated picture the source row picks the atlas column, counted from the right, and
        // the source column picks the atlas row. In a 2 x 3 picture the top left pixel goes to (x
        // + 2, y) and the bottom left one to (x, y).
        for (int py = 0; py < image.Height; py++)
        {
            for (int px = 0; px < image.Width; px++)
            {
                int ax = image.Rotated ? x + image.Height - 1 - py : x + px;
                int ay = image.Rotated ? y + px : y + py;
                Array.Copy(image.Rgba, (py * image.Width + px) * 4, atlas, (ay * atlasWidth + ax) * 4, 4);
            }
        }
    }

    private static void WriteArmature(Utf8JsonWriter writer, JsonElement armature, Dictionary<string, Image> images)
    {
        // Bones and slots are gathered before anything is written, because a mesh inside "skin"
        // needs them wherever they stand in the armature.
        var globals = SetupGlobals(armature);
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var slotBone = new Dictionary<string, string>(StringComparer.Ordinal);
        if (armature.TryGetProperty("bone", out var bones))
        {
            // Weights name bones by their place in this list. The count is read before the new
            // entry is added, so the first bone gets 0.
            foreach (var bone in bones.EnumerateArray())
                boneIndex[Text(bone, "name") ?? ""] = boneIndex.Count;
        }
        // A skin's slot carries only its name, so its bone has to be found through the armature's
        // own slot list.
        if (armature.TryGetProperty("slot", out var slots))
        {
            foreach (var slot in slots.EnumerateArray())
                slotBone[Text(slot, "name") ?? ""] = Text(slot, "parent") ?? "";
        }

        writer.WriteStartObject();
        writer.WriteString("type", "Armature");
        // Properties are copied as they come, in their order. Only the path skin, slot, display is
        // opened up, to reach the displays that have a grid; new members of the format pass
        // through without a change here.
        foreach (var property in armature.EnumerateObject())
        {
            if (property.Name != "skin")
            {
                property.WriteTo(writer);
                continue;
            }
            writer.WriteStartArray("skin");
            foreach (var skin in property.Value.EnumerateArray())
            {
                writer.WriteStartObject();
                foreach (var skinProperty in skin.EnumerateObject())
                {
                    if (skinProperty.Name != "slot")
                    {
                        skinProperty.WriteTo(writer);
                        continue;
                    }
                    writer.WriteStartArray("slot");
                    foreach (var slot in skinProperty.Value.EnumerateArray())
                    {
                        string slotName = Text(slot, "name") ?? "";
                        writer.WriteStartObject();
                        foreach (var slotProperty in slot.EnumerateObject())
                        {
                            if (slotProperty.Name != "display")
                            {
                                slotProperty.WriteTo(writer);
                                continue;
                            }
                            writer.WriteStartArray("display");
                            foreach (var display in slotProperty.Value.EnumerateArray())
                            {
                                // A display without a grid, including a mesh with finished
                                // vertices, is copied as it stands. A slot not listed in the
                                // armature passes an empty bone name.
                                if (display.TryGetProperty("grid", out var grid))
                                    WriteGridMesh(writer, display, grid, images, globals, boneIndex, slotBone.GetValueOrDefault(slotName) ?? "");
                                else
                                    display.WriteTo(writer);
                            }
                            writer.WriteEndArray();
                        }
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    /// <summary>A grid of columns × rows cells over the picture, centred on (x, y) of the slot's bone.</summary>
    private static void WriteGridMesh(Utf8JsonWriter writer, JsonElement display, JsonElement grid, Dictionary<string, Image> images,
        Dictionary<string, DbMatrix> globals, Dictionary<string, int> boneIndex, string slotBone)
    {
        // The name doubles as the picture's name unless "path" says otherwise, and "path" is
        // written only when the two differ.
        string name = Text(display, "name") ?? "";
        string path = Text(display, "path") ?? name;
        if (!images.TryGetValue(path, out var image))
            throw new InvalidDataException($"mesh '{name}' names no image '{path}'");
        int columns = Int(grid, "columns", 1), rows = Int(grid, "rows", 1);
        // The limit applies to points, not cells: 63 x 63 cells make 64 x 64 = 4096 points and
        // just pass.
        if (columns < 1 || rows < 1 || (columns + 1) * (rows + 1) > 4096)
            throw new InvalidDataException($"mesh '{name}' needs 1 to 4096 grid points");
        // The mesh takes the picture's painted size unless the grid gives another; trim margins
        // are not counted.
        float width = Float(grid, "width", image.Width), height = Float(grid, "height", image.Height);
        float cx = Float(grid, "x", 0), cy = Float(grid, "y", 0);
        var weightBones = grid.TryGetProperty("bones", out var wb) ? wb.EnumerateArray().Select(b => b.GetString() ?? "").ToArray() : [];
        // Checked before the first write, and it also makes the later lookups by bone name certain
        // to succeed.
        foreach (var bone in weightBones)
        {
            if (!boneIndex.ContainsKey(bone))
                throw new InvalidDataException($"mesh '{name}' is weighted to the unknown bone '{bone}'");
        }

        writer.WriteStartObject();
        writer.WriteString("type", "mesh");
        writer.WriteString("name", name);
        if (path != name)
            writer.WriteString("path", path);
        writer.WriteNumber("width", width);
        writer.WriteNumber("height", height);
        var vertices = new List<float>();
        var uvs = new List<float>();
        // Points run row by row, columns + 1 to a row, and the triangles and weights below rely on
        // that order. With 2 columns, a width of 100 and a centre at 0, x is -50, 0 and 50 while u
        // is 0, 0.5 and 1. The uvs span the picture itself, not its place in the atlas.
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                float u = c / (float)columns, v = r / (float)rows;
                vertices.Add(cx - width / 2 + u * width);
                vertices.Add(cy - height / 2 + v * height);
                uvs.Add(u);
                uvs.Add(v);
            }
        }
        WriteNumbers(writer, "vertices", vertices);
        WriteNumbers(writer, "uvs", uvs);
        var triangles = new List<float>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // The index of the cell's first corner. Both triangles of a cell turn the same
                // way: with 2 columns, the first cell of the second row has i = 3 and gives 3, 4,
                // 6 and 4, 7, 6.
                int i = r * (columns + 1) + c;
                triangles.AddRange([i, i + 1, i + columns + 1, i + 1, i + columns + 2, i + columns + 1]);
            }
        }
        WriteNumbers(writer, "triangles", triangles);
        // Without bones the mesh has no weights or poses.
        if (weightBones.Length > 0)
        {
            var weights = new List<float>();
            for (int r = 0; r <= rows; r++)
            {
                for (int c = 0; c <= columns; c++)
                {
                    // Each point gets a bone count followed by pairs of bone index and weight. A
                    // quarter of the way across, two bones give 2, first, 0.75, last, 0.25, so the
                    // weights add up to 1. With more than two names only the first and last take
                    // part.
                    float t = c / (float)columns;
                    if (weightBones.Length == 1)
                        weights.AddRange([1, boneIndex[weightBones[0]], 1]);
                    else
                        weights.AddRange([2, boneIndex[weightBones[0]], 1 - t, boneIndex[weightBones[^1]], t]);
                }
            }
            WriteNumbers(writer, "weights", weights);
            // The vertices are relative to the slot's bone. This matrix and the bone matrices
            // below record the setup pose in which they were bound; a bone that is not listed
            // counts as identity.
            var slotPose = globals.GetValueOrDefault(slotBone, DbMatrix.Identity);
            WriteNumbers(writer, "slotPose", [slotPose.A, slotPose.B, slotPose.C, slotPose.D, slotPose.Tx, slotPose.Ty]);
            var bonePose = new List<float>();
            // Seven numbers for each bone, the index and then its matrix. A name given twice is
            // written once.
            foreach (var bone in weightBones.Distinct())
            {
                var m = globals[bone];
                bonePose.AddRange([boneIndex[bone], m.A, m.B, m.C, m.D, m.Tx, m.Ty]);
            }
            WriteNumbers(writer, "bonePose", bonePose);
        }
        writer.WriteEndObject();
    }

    /// <summary>Each bone's setup global matrix, by walking up its parents.</summary>
    private static Dictionary<string, DbMatrix> SetupGlobals(JsonElement armature)
    {
        // All local matrices are collected first, so a bone may be listed before its parent.
        var local = new Dictionary<string, (string? Parent, DbMatrix Matrix)>(StringComparer.Ordinal);
        if (armature.TryGetProperty("bone", out var bones))
        {
            foreach (var bone in bones.EnumerateArray())
            {
                // A bone without "transform" leaves a default element, which is not an object, so
                // Float returns its fallbacks: no offset, no rotation and a scale of 1.
                var t = bone.TryGetProperty("transform", out var tr) ? tr : default;
                // Degrees become radians here. Compose is given skY and the difference skX - skY,
                // which is 0 when both angles are equal, so such a bone is rotated without being
                // skewed.
                float skX = Float(t, "skX", 0) * MathF.PI / 180, skY = Float(t, "skY", 0) * MathF.PI / 180;
                local[Text(bone, "name") ?? ""] = (Text(bone, "parent"),
                    DbTransform.Compose(Float(t, "x", 0), Float(t, "y", 0), skY, skX - skY, Float(t, "scX", 1), Float(t, "scY", 1)));
            }
        }
        var globals = new Dictionary<string, DbMatrix>(StringComparer.Ordinal);
        foreach (var name in local.Keys)
        {
            var m = local[name].Matrix;
            // Each ancestor is multiplied on the left, nearest first, so a bone under P under R
            // ends as R × P × local. The walk stops at a bone with no parent or with one that is
            // not listed.
            for (var p = local[name].Parent; p != null && local.TryGetValue(p, out var parent); p = parent.Parent)
                m = DbMatrix.Multiply(parent.Matrix, m);
            globals[name] = m;
        }
        return globals;
    }

    /// <summary>
    /// Four decimals keep the files short and are enough for a third to read 0.3333. Indices and
    /// counts also pass through as floats, and being whole they are unchanged.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, string name, IEnumerable<float> values)
    {
        writer.WriteStartArray(name);
        foreach (float value in values)
            writer.WriteNumberValue(MathF.Round(value, 4));
        writer.WriteEndArray();
    }

    private static byte[] WriteJson(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read, since it buffers its output and
        // the end of the JSON would be missing otherwise.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            write(writer);
        return stream.ToArray();
    }

    /// <summary>
    /// A value of the wrong type counts as missing, so a number given as "out" leads to the same
    /// message as no "out" at all.
    /// </summary>
    private static string? Text(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;

    /// <summary>
    /// Accepts an element that is not an object, which SetupGlobals relies on for bones without a
    /// transform. A value that is not a number also gives the fallback.
    /// </summary>
    private static float Float(JsonElement element, string key, float fallback) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetSingle() : fallback;

    /// <summary>
    /// Only a missing or non-numeric value falls back; a number that is no 32-bit integer, such as
    /// 2.5, makes GetInt32 throw.
    /// </summary>
    private static int Int(JsonElement element, string key, int fallback) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetInt32() : fallback;
}
