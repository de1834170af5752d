/*
 * Turns the JSON tree of a skeleton or a texture atlas into data objects. ParseSkeleton works
 * armature by armature, and each step leans on the one before: bones, then slots that name bones,
 * then skins whose mesh weights need bone indices and setup matrices, then animations that look up
 * bones and slots by name. Skeleton positions and lengths are multiplied by the scale, and angles
 * become radians, as they are read. Ignored features are noted in the shared "unsupported" set and
 * parsing goes on, while damage throws and no data is returned. ParseAtlas stands apart and takes
 * its scale as an override of the file's own, not as a multiplier.
 */
using System.Text.Json;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// Reads the DragonBones 5.x JSON forms ("_ske.json" skeletons, "_tex.json" atlases). Every count and index is
/// checked against what the file holds before it is used; damage throws <see cref="DbFormatException"/>.
/// </summary>
internal static class DbParser
{
    private const float DegreesToRadians = MathF.PI / 180f;
    /// <summary>
    /// Used when the skeleton gives no rate or one that is not above zero. An armature without a
    /// usable rate takes the skeleton's, and an animation without one takes its armature's.
    /// </summary>
    private const float DefaultFrameRate = 24;

    /// <summary>The skeleton data of <paramref name="root"/>; <paramref name="unsupported"/> collects the features it ignores.</summary>
    public static DbSkeletonData ParseSkeleton(JsonElement root, string name, float scale, SortedSet<string> unsupported)
    {
        DbJson.RequireObject(root, "the skeleton");
        float frameRate = DbJson.Number(root, "frameRate", DefaultFrameRate);
        var data = new DbSkeletonData(name, DbJson.String(root, "version") ?? "", frameRate > 0 ? frameRate : DefaultFrameRate)
        {
            FileName = DbJson.String(root, "name") ?? "",
        };
        foreach (var armatureJson in DbJson.Objects(root, "armature"))
        {
            var armature = ParseArmature(data, armatureJson, scale, unsupported);
            if (!data.Add(armature))
                throw new DbFormatException($"two armatures are named '{armature.Name}'");
        }
        return data;
    }

    private static DbArmatureData ParseArmature(DbSkeletonData parent, JsonElement json, float scale, SortedSet<string> unsupported)
    {
        string name = DbJson.String(json, "name") ?? "";
        float frameRate = DbJson.Number(json, "frameRate", 0);
        var armature = new DbArmatureData(parent, name, frameRate > 0 ? frameRate : parent.FrameRate);

        var fileBones = ParseBones(armature, json, scale, unsupported);
        ParseSlots(armature, json, unsupported);
        // The bones go along in file order because mesh weights name them by their place in the
        // file, while armature.Bones is sorted parents first.
        foreach (var skinJson in DbJson.Objects(json, "skin"))
            armature.AddSkin(ParseSkin(armature, fileBones, skinJson, scale, unsupported));
        // The skin with the empty name wins over one called "default", and that over the first in
        // the list; an armature without skins gets null.
        armature.DefaultSkin = armature.GetSkin("") ?? armature.GetSkin("default") ?? armature.Skins.FirstOrDefault();

        if (DbJson.Array(json, "ik") is { } ik && ik.GetArrayLength() > 0)
            unsupported.Add("IK constraints");
        foreach (var animation in DbJson.Objects(json, "animation"))
        {
            // The presence of the key is enough here, even with an empty list, whereas "ik" above
            // counts only when it has entries.
            if (animation.TryGetProperty("ffd", out _) || animation.TryGetProperty("deform", out _))
                unsupported.Add("deform timelines");
            if (animation.TryGetProperty("zOrder", out _))
                unsupported.Add("z-order timelines");
            if (!armature.AddAnimation(ParseAnimation(armature, animation, scale)))
                throw new DbFormatException($"two animations of armature '{name}' are named '{DbJson.String(animation, "name")}'");
        }
        return armature;
    }

    /// <summary>An animation: "duration" in frames, "playTimes" (1 unless given; 0 endless), bone and slot timelines.</summary>
    private static DbAnimationData ParseAnimation(DbArmatureData armature, JsonElement json, float scale)
    {
        float frameRate = DbJson.Number(json, "frameRate", 0);
        float duration = DbJson.Number(json, "duration", 1);
        float playTimes = DbJson.Number(json, "playTimes", 1);
        // A negative duration becomes 0. A play count of -1 becomes 0, and a huge one is capped
        // near 2^30 so that the cast to int cannot overflow.
        var animation = new DbAnimationData(DbJson.String(json, "name") ?? "", frameRate > 0 ? frameRate : armature.FrameRate,
            MathF.Max(0, duration), playTimes <= 0 ? 0 : (int)MathF.Min(playTimes, int.MaxValue / 2));
        foreach (var boneJson in DbJson.Objects(json, "bone"))
        {
            // A timeline for a bone the armature lacks is dropped without an error; the same goes
            // for slots below.
            if (armature.GetBone(DbJson.String(boneJson, "name")) is not { } bone)
                continue;
            // Missing numbers read as 0 for translation and rotation and as 1 for scale, which are
            // the identity's values.
            var timeline = new DbBoneTimeline(bone)
            {
                Translate = Timeline(boneJson, "translateFrame", 2, f => [DbJson.Number(f, "x", 0) * scale, DbJson.Number(f, "y", 0) * scale]),
                Rotate = Timeline(boneJson, "rotateFrame", 2, f => [DbJson.Number(f, "rotate", 0) * DegreesToRadians, DbJson.Number(f, "skew", 0) * DegreesToRadians]),
                Scale = Timeline(boneJson, "scaleFrame", 2, f => [DbJson.Number(f, "x", 1), DbJson.Number(f, "y", 1)]),
            };
            // The form is chosen for the whole bone: one non-empty list of the newer kind is
            // enough for "frame" to be left unread. Timeline gives null for absent and empty lists
            // alike, which is what this test relies on.
            if (timeline.Translate == null && timeline.Rotate == null && timeline.Scale == null)
            {
                // The older form: one list of frames with a whole transform each.
                var transform = new DbTransform();
                // The same list is walked three times, once per channel. The three readers can
                // share one scratch transform because ReadTransform resets it for each key and the
                // values are copied into a new array before the next key is read.
                timeline.Translate = Timeline(boneJson, "frame", 2, f => { ReadTransform(DbJson.Object(f, "transform"), transform, scale); return [transform.X, transform.Y]; });
                timeline.Rotate = Timeline(boneJson, "frame", 2, f => { ReadTransform(DbJson.Object(f, "transform"), transform, scale); return [transform.Rotation, transform.Skew]; });
                timeline.Scale = Timeline(boneJson, "frame", 2, f => { ReadTransform(DbJson.Object(f, "transform"), transform, scale); return [transform.ScaleX, transform.ScaleY]; });
            }
            animation.BoneTimelines.Add(timeline);
        }
        foreach (var slotJson in DbJson.Objects(json, "slot"))
        {
            if (armature.GetSlot(DbJson.String(slotJson, "name")) is not { } slot)
                continue;
            // Display keys are read without tweens, since an index switches from one value to the
            // next and has nothing in between.
            var timeline = new DbSlotTimeline(slot)
            {
                Display = Timeline(slotJson, "displayFrame", 1, f => [DisplayValue(DbJson.Number(f, "value", 0))], tweens: false),
                Color = Timeline(slotJson, "colorFrame", 4, f => ColorValue(DbJson.Object(f, "value"))),
            };
            // The same fallback as for bones, but the older keys hold the display under
            // "displayIndex" and the colour under "color", where the newer ones use "value" for
            // both.
            if (timeline.Display == null && timeline.Color == null)
            {
                timeline.Display = Timeline(slotJson, "frame", 1, f => [DisplayValue(DbJson.Number(f, "displayIndex", 0))], tweens: false);
                timeline.Color = Timeline(slotJson, "frame", 4, f => ColorValue(DbJson.Object(f, "color")));
            }
            animation.SlotTimelines.Add(timeline);
        }
        return animation;
    }

    /// <summary>
    /// Any negative index becomes -1, a fraction is rounded down (2.7 gives 2), and the ceiling
    /// keeps the result within int range for a later cast.
    /// </summary>
    private static float DisplayValue(float value) => value < 0 ? -1 : MathF.Min(MathF.Floor(value), int.MaxValue / 2);

    /// <summary>
    /// Gives red, green, blue and alpha in that order, matching the stride of 4. A key without a
    /// colour gets four ones, the same as a colour object with no entries, whose multipliers
    /// default to 100.
    /// </summary>
    private static float[] ColorValue(JsonElement? color) => color is { } c
        ? [Multiplier(c, "rM"), Multiplier(c, "gM"), Multiplier(c, "bM"), Multiplier(c, "aM")]
        : [1, 1, 1, 1];

    /// <summary>The keys of one frame list: "duration" in frames (1 unless given), the tween ("tweenEasing", "curve") and the values.</summary>
    private static DbTimeline? Timeline(JsonElement parent, string key, int stride, Func<JsonElement, float[]> values, bool tweens = true)
    {
        // Null stands for both an absent and an empty list, so a DbTimeline built here has at
        // least one key. The "values" function must return exactly "stride" numbers: more would
        // spill into the next key or past the end of the array, fewer would leave zeros.
        if (DbJson.Array(parent, key) is not { } list || list.GetArrayLength() == 0)
            return null;
        int count = list.GetArrayLength();
        var starts = new float[count];
        var durations = new float[count];
        var tweenList = new DbTween[count];
        var numbers = new float[count * stride];
        int k = 0;
        float start = 0;
        foreach (var frame in list.EnumerateArray())
        {
            DbJson.RequireObject(frame, $"a key of \"{key}\"");
            float duration = MathF.Max(0, DbJson.Number(frame, "duration", 1));
            // Start times are the running sum of the durations before them: durations 5, 0, 3 give
            // starts 0, 5, 5. Negative durations were raised to 0, so starts never decrease, but
            // two keys can share one.
            starts[k] = start;
            durations[k] = duration;
            start += duration;
            tweenList[k] = tweens ? ReadTween(frame) : new DbTween(DbTweenType.None);
            values(frame).CopyTo(numbers, k * stride);
            k++;
        }
        return new DbTimeline(stride, starts, durations, tweenList, numbers);
    }

    /// <summary>No "tweenEasing" holds; 0 is linear; below 0 eases in, up to 1 out, above 1 in and out; a "curve" wins.</summary>
    private static DbTween ReadTween(JsonElement frame)
    {
        var curve = DbJson.Numbers(frame, "curve");
        if (curve.Length > 0)
        {
            if (curve.Length % 2 != 0)
                throw new DbFormatException("a tween curve has an odd number of coordinates");
            return new DbTween(DbTweenType.Curve, 0, curve);
        }
        // An explicit null counts as no easing, so the key holds its value; only the number 0
        // gives a linear tween.
        if (!frame.TryGetProperty("tweenEasing", out var value) || value.ValueKind == JsonValueKind.Null)
            return new DbTween(DbTweenType.None);
        float easing = DbJson.Number(value, "tweenEasing");
        // The sign and size pick the type and the remainder is a positive strength: -0.5 gives
        // QuadIn with 0.5, 0.3 gives QuadOut with 0.3, and 1.5 gives QuadInOut with 0.5.
        return easing switch
        {
            0 => new DbTween(DbTweenType.Line),
            < 0 => new DbTween(DbTweenType.QuadIn, -easing),
            <= 1 => new DbTween(DbTweenType.QuadOut, easing),
            _ => new DbTween(DbTweenType.QuadInOut, easing - 1),
        };
    }

    /// <summary>Reads the bones, sorts them parents first and computes their setup globals; gives them in file order.</summary>
    private static DbBoneData[] ParseBones(DbArmatureData armature, JsonElement json, float scale, SortedSet<string> unsupported)
    {
        // Works in passes because a bone may name a parent that comes later in the file: read all
        // bones, link parents, measure depths, then sort and compute.
        var fileBones = new List<DbBoneData>();
        foreach (var boneJson in DbJson.Objects(json, "bone"))
        {
            var bone = new DbBoneData(DbJson.String(boneJson, "name") ?? "")
            {
                FileIndex = fileBones.Count,
                ParentName = DbJson.String(boneJson, "parent"),
                Length = DbJson.Number(boneJson, "length", 0) * scale,
                InheritTranslation = DbJson.Bool(boneJson, "inheritTranslation", true),
                InheritRotation = DbJson.Bool(boneJson, "inheritRotation", true),
                InheritScale = DbJson.Bool(boneJson, "inheritScale", true),
                InheritReflection = DbJson.Bool(boneJson, "inheritReflection", true),
            };
            if (!(bone.InheritTranslation && bone.InheritRotation && bone.InheritScale && bone.InheritReflection))
                unsupported.Add("bone inherit flags (posed as inherited)");
            ReadTransform(DbJson.Object(boneJson, "transform"), bone.Transform, scale);
            // Registers the name so that GetBone can resolve parents below; the bone's final index
            // is set only after sorting.
            if (!armature.AddBone(bone))
                throw new DbFormatException($"two bones are named '{bone.Name}'");
            fileBones.Add(bone);
        }

        // Depth by walking up; a walk longer than the bone count is a cycle.
        var depth = new int[fileBones.Count];
        foreach (var bone in fileBones)
        {
            if (bone.ParentName != null)
            {
                bone.Parent = armature.GetBone(bone.ParentName)
                    ?? throw new DbFormatException($"bone '{bone.Name}' names the unknown parent '{bone.ParentName}'");
            }
        }
        foreach (var bone in fileBones)
        {
            int d = 0;
            for (var p = bone.Parent; p != null; p = p.Parent)
            {
                // With 3 bones a sound chain has at most 2 ancestors, so a count above 3 can only
                // come from going round a loop. A bone that merely hangs below a loop is refused
                // too, because its walk never ends either.
                if (++d > fileBones.Count)
                    throw new DbFormatException($"bone '{bone.Name}' is its own ancestor");
            }
            depth[bone.FileIndex] = d;
        }
        // OrderBy is stable, so bones of equal depth keep their file order. A file order of hand
        // (depth 2), root (0), arm (1) becomes root, arm, hand.
        var sorted = fileBones.OrderBy(b => depth[b.FileIndex]).ToList();
        foreach (var bone in sorted)
        {
            // Taken before the bone is added, so Index equals its place in armature.Bones. A
            // parent has a smaller depth and was handled earlier, so its SetupGlobal is ready for
            // the product below.
            bone.Index = armature.Bones.Count;
            armature.Bones.Add(bone);
            var local = bone.Transform.ToMatrix();
            bone.SetupGlobal = bone.Parent == null ? local : DbMatrix.Multiply(bone.Parent.SetupGlobal, local);
        }
        // Still in file order: the place of a bone in this array equals its FileIndex, which
        // ParseWeights depends on.
        return fileBones.ToArray();
    }

    private static void ParseSlots(DbArmatureData armature, JsonElement json, SortedSet<string> unsupported)
    {
        foreach (var slotJson in DbJson.Objects(json, "slot"))
        {
            string name = DbJson.String(slotJson, "name") ?? "";
            string? parentName = DbJson.String(slotJson, "parent");
            // A slot that names no parent hangs on the first sorted bone, which is a root. An
            // armature without bones therefore cannot hold a slot and ends in this exception.
            var parent = (parentName == null ? armature.Bones.FirstOrDefault() : armature.GetBone(parentName))
                ?? throw new DbFormatException($"slot '{name}' names the unknown bone '{parentName}'");
            // A negative index becomes -1, a fraction is cut off (1.9 gives 1), and the cap keeps
            // the cast in range.
            float displayIndex = DbJson.Number(slotJson, "displayIndex", 0);
            var slot = new DbSlotData(name, parent)
            {
                Index = armature.Slots.Count,
                DisplayIndex = displayIndex < 0 ? -1 : (int)MathF.Min(displayIndex, int.MaxValue / 2),
            };
            if (DbJson.Object(slotJson, "color") is { } color)
            {
                slot.Color = new DbColor(Multiplier(color, "rM"), Multiplier(color, "gM"), Multiplier(color, "bM"), Multiplier(color, "aM"));
                // Offsets are only tested, not stored; a file that lists them all as 0 loses
                // nothing and is not reported.
                foreach (string offset in (ReadOnlySpan<string>)["aO", "rO", "gO", "bO"])
                {
                    if (DbJson.Number(color, offset, 0) != 0)
                        unsupported.Add("colour offsets");
                }
            }
            string blend = DbJson.String(slotJson, "blendMode") ?? "normal";
            if (blend != "normal")
                unsupported.Add("slot blend modes");
            if (!armature.AddSlot(slot))
                throw new DbFormatException($"two slots are named '{name}'");
        }
    }

    /// <summary>
    /// Turns a percentage into a factor from 0 to 1: 50 gives 0.5, 250 is clamped to 1, and a
    /// missing entry counts as 100.
    /// </summary>
    private static float Multiplier(JsonElement color, string key) => Math.Clamp(DbJson.Number(color, key, 100), 0, 100) / 100f;

    private static DbSkinData ParseSkin(DbArmatureData armature, DbBoneData[] fileBones, JsonElement json, float scale, SortedSet<string> unsupported)
    {
        var skin = new DbSkinData(armature, DbJson.String(json, "name") ?? "");
        foreach (var slotJson in DbJson.Objects(json, "slot"))
        {
            string slotName = DbJson.String(slotJson, "name") ?? "";
            // May be null when the skin names a slot the armature lacks. The displays are kept
            // under that name all the same; the slot serves only to find the default pose of
            // weighted meshes.
            var slot = armature.GetSlot(slotName);
            var displays = new List<DbDisplayData?>();
            if (DbJson.Array(slotJson, "display") is { } list)
            {
                foreach (var displayJson in list.EnumerateArray())
                {
                    if (displayJson.ValueKind == JsonValueKind.Null)
                    {
                        // A null keeps its place in the list, so the displays after it keep their
                        // index.
                        displays.Add(null);
                        continue;
                    }
                    DbJson.RequireObject(displayJson, $"a display of slot '{slotName}'");
                    displays.Add(ParseDisplay(slot, fileBones, displayJson, scale, unsupported));
                }
            }
            skin.SetDisplays(slotName, displays);
        }
        return skin;
    }

    private static DbDisplayData ParseDisplay(DbSlotData? slot, DbBoneData[] fileBones, JsonElement json, float scale, SortedSet<string> unsupported)
    {
        string name = DbJson.String(json, "name") ?? "";
        // A display without a path uses its name as the path, and one without a type is read as an
        // image.
        string path = DbJson.String(json, "path") ?? name;
        string type = DbJson.String(json, "type") ?? "image";
        switch (type)
        {
            case "image":
            {
                var image = new DbImageDisplayData(name, path);
                ReadTransform(DbJson.Object(json, "transform"), image.Transform, scale);
                // Without a "pivot" object the pivot that DbImageDisplayData starts with stays;
                // inside one, a missing coordinate reads as 0.5.
                if (DbJson.Object(json, "pivot") is { } pivot)
                {
                    image.PivotX = DbJson.Number(pivot, "x", 0.5f);
                    image.PivotY = DbJson.Number(pivot, "y", 0.5f);
                }
                // Computed once, after the transform is filled; a later change to Transform would
                // not reach Matrix by itself.
                image.Matrix = image.Transform.ToMatrix();
                return image;
            }
            case "mesh":
                return ParseMesh(slot, fileBones, json, name, path, scale);
            case "armature":
                // Display types that are not supported still yield an entry, so the index of each
                // later display in the slot stays right.
                unsupported.Add("child armatures");
                return new DbOtherDisplayData(name, path, type);
            case "boundingBox":
                unsupported.Add("bounding boxes");
                return new DbOtherDisplayData(name, path, type);
            default:
                unsupported.Add($"\"{type}\" displays");
                return new DbOtherDisplayData(name, path, type);
        }
    }

    private static DbMeshDisplayData ParseMesh(DbSlotData? slot, DbBoneData[] fileBones, JsonElement json, string name, string path, float scale)
    {
        // Only vertices are scaled; uvs are stored as they stand in the file.
        var vertices = DbJson.Numbers(json, "vertices", scale);
        var uvs = DbJson.Numbers(json, "uvs");
        if (vertices.Length % 2 != 0)
            throw new DbFormatException($"mesh '{name}' has an odd number of vertex coordinates");
        int count = vertices.Length / 2;
        if (count > Mesh.MaxVertices)
            throw new DbFormatException($"mesh '{name}' has {count} vertices, more than {Mesh.MaxVertices}");
        if (uvs.Length != vertices.Length)
            throw new DbFormatException($"mesh '{name}' has {uvs.Length / 2} uvs for {count} vertices");

        var triangleList = DbJson.Array(json, "triangles");
        // A mesh without a triangle list is accepted and gets an empty index array.
        int indexCount = triangleList?.GetArrayLength() ?? 0;
        if (indexCount % 3 != 0)
            throw new DbFormatException($"mesh '{name}' has {indexCount} triangle indices, not whole triangles");
        var triangles = new int[indexCount];
        if (triangleList is { } tl)
        {
            int i = 0;
            // Each index must lie below the vertex count, so a mesh with no vertices cannot have
            // triangles.
            foreach (var item in tl.EnumerateArray())
                triangles[i++] = DbJson.Index(item, count, $"triangle index of mesh '{name}'");
        }

        var mesh = new DbMeshDisplayData(name, path, vertices, uvs, triangles);
        var weights = DbJson.Numbers(json, "weights");
        // Without weights mesh.Weights is left unset, which marks a mesh that is not bound to
        // bones.
        if (weights.Length > 0)
            mesh.Weights = ParseWeights(slot, fileBones, json, name, vertices, weights, scale);
        return mesh;
    }

    /// <summary>
    /// Weights list, per vertex, a bone count and then (bone index, weight) pairs. A vertex's position in a bone's
    /// setup space is the inverse of the bone's pose applied to the slot's pose applied to the vertex.
    /// </summary>
    private static DbWeightData ParseWeights(DbSlotData? slot, DbBoneData[] fileBones, JsonElement json, string name,
        float[] vertices, float[] weights, float scale)
    {
        int count = vertices.Length / 2;
        var slotPoseValues = DbJson.Numbers(json, "slotPose");
        if (slotPoseValues.Length != 0 && slotPoseValues.Length != 6)
            throw new DbFormatException($"mesh '{name}' has a slot pose of {slotPoseValues.Length} numbers, not 6");
        // With no "slotPose" the setup pose of the slot's bone stands in, and the identity when
        // the slot itself is unknown.
        var slotPose = slotPoseValues.Length == 0 ? (slot?.Parent.SetupGlobal ?? DbMatrix.Identity) : ReadMatrix(slotPoseValues, 0, name, scale);

        // Indexed by file order and null where the mesh lists no pose, so that the bone's own
        // setup pose can take over later.
        var poses = new DbMatrix?[fileBones.Length];
        var bonePose = DbJson.Numbers(json, "bonePose");
        if (bonePose.Length % 7 != 0)
            throw new DbFormatException($"mesh '{name}' has a bone pose list of {bonePose.Length} numbers, not groups of 7");
        // Each group is a bone index followed by the six numbers of its matrix, so 14 numbers
        // describe two bones. If a bone is listed twice, the later pose wins.
        for (int p = 0; p < bonePose.Length; p += 7)
        {
            int bone = IndexOf(bonePose[p], fileBones.Length, name);
            poses[bone] = ReadMatrix(bonePose, p + 1, name, scale);
        }

        // The first pass only checks the list and counts bindings, so the arrays can be sized
        // exactly. The bindings of vertex v run from offsets[v] up to, not including, offsets[v +
        // 1]. Weights 2, 0, 0.5, 1, 0.5, 1, 0, 1 for two vertices give counts 2 and 1 and offsets
        // 0, 2, 3.
        var offsets = new int[count + 1];
        int bindings = 0, read = 0;
        for (int v = 0; v < count; v++)
        {
            if (read >= weights.Length)
                throw new DbFormatException($"mesh '{name}' has weights for {v} of its {count} vertices");
            float n = weights[read];
            // Needs a whole number of at least one bone whose pairs all fit in the list; the long
            // keeps the product from overflowing. The second pass reads without length checks and
            // relies on this test.
            if (n < 1 || n > fileBones.Length || n != MathF.Floor(n) || read + 1 + 2 * (long)n > weights.Length)
                throw new DbFormatException($"mesh '{name}' vertex {v} names {n} bones, beyond the bones or the weights list");
            offsets[v] = bindings;
            bindings += (int)n;
            read += 1 + 2 * (int)n;
        }
        offsets[count] = bindings;
        // Leftover numbers mean the counts and the vertices do not belong together, so the list is
        // refused as a whole.
        if (read != weights.Length)
            throw new DbFormatException($"mesh '{name}' has {weights.Length - read} weight numbers left over");

        var bones = new int[bindings];
        var values = new float[bindings];
        var boneSpace = new float[bindings * 2];
        // Inverses are worked out on first use and kept, as many vertices share a bone. A pose
        // that cannot be inverted is damage only if some vertex is bound to that bone.
        var inverses = new DbMatrix?[fileBones.Length];
        read = 0;
        for (int v = 0; v < count; v++)
        {
            int n = (int)weights[read++];
            // The slot pose brings the vertex into the space the bone poses are given in; this is
            // needed once per vertex, while the inverse below is applied once per binding.
            var (sx, sy) = slotPose.Apply(vertices[2 * v], vertices[2 * v + 1]);
            for (int k = 0; k < n; k++)
            {
                int fileIndex = IndexOf(weights[read++], fileBones.Length, name);
                float weight = weights[read++];
                if (inverses[fileIndex] is not { } inverse)
                {
                    // The pose listed in the mesh goes before the bone's computed setup pose.
                    var pose = poses[fileIndex] ?? fileBones[fileIndex].SetupGlobal;
                    if (!pose.TryInvert(out inverse))
                        throw new DbFormatException($"mesh '{name}' is bound to bone '{fileBones[fileIndex].Name}' whose pose cannot be inverted");
                    inverses[fileIndex] = inverse;
                }
                int b = offsets[v] + k;
                // Stores the index in the sorted bone list, not the file's: the two differ as soon
                // as sorting has moved a bone.
                bones[b] = fileBones[fileIndex].Index;
                values[b] = weight;
                (boneSpace[2 * b], boneSpace[2 * b + 1]) = inverse.Apply(sx, sy);
            }
        }
        return new DbWeightData(offsets, bones, values, boneSpace);
    }

    /// <summary>
    /// The same rule as DbJson.Index, for numbers already read into an array; the float is checked
    /// before the cast so that it can be used as an array index.
    /// </summary>
    private static int IndexOf(float value, int limit, string mesh)
    {
        if (value < 0 || value >= limit || value != MathF.Floor(value))
            throw new DbFormatException($"mesh '{mesh}' names bone {value}, outside 0..{limit - 1}");
        return (int)value;
    }

    private static DbMatrix ReadMatrix(float[] values, int at, string mesh, float scale)
    {
        if (at + 6 > values.Length)
            throw new DbFormatException($"mesh '{mesh}' has a pose cut short");
        // Only the translation is scaled. The first four numbers turn and stretch and carry no
        // length, so scaling them would resize the mesh twice.
        return new DbMatrix(values[at], values[at + 1], values[at + 2], values[at + 3], values[at + 4] * scale, values[at + 5] * scale);
    }

    /// <summary>Reads {x, y, skX, skY, scX, scY}: rotation skY, skew skX − skY, degrees to radians.</summary>
    private static void ReadTransform(JsonElement? json, DbTransform transform, float scale)
    {
        // The reset comes first because callers may pass a transform used before; without JSON the
        // result is the identity.
        transform.Identity();
        if (json is not { } t)
            return;
        transform.X = DbJson.Number(t, "x", 0) * scale;
        transform.Y = DbJson.Number(t, "y", 0) * scale;
        float skX = DbJson.Number(t, "skX", 0) * DegreesToRadians;
        float skY = DbJson.Number(t, "skY", 0) * DegreesToRadians;
        // skX 50 and skY 30 degrees give rotation 30 and skew 20. Compose adds them again, so the
        // y axis turns by skX and the x axis by skY; equal angles mean no skew.
        transform.Rotation = skY;
        transform.Skew = skX - skY;
        transform.ScaleX = DbJson.Number(t, "scX", 1);
        transform.ScaleY = DbJson.Number(t, "scY", 1);
    }

    /// <summary>The atlas data of <paramref name="root"/>.</summary>
    public static DbTextureAtlasData ParseAtlas(JsonElement root, string name, float scale)
    {
        DbJson.RequireObject(root, "the texture atlas");
        var atlas = new DbTextureAtlasData(name)
        {
            FileName = DbJson.String(root, "name") ?? "",
            ImagePath = DbJson.String(root, "imagePath"),
            Width = Size(DbJson.Number(root, "width", 0)),
            Height = Size(DbJson.Number(root, "height", 0)),
        };
        float fileScale = DbJson.Number(root, "scale", 1);
        // A scale above 0 from the caller wins, then one above 0 from the file, then 1. Passing 0
        // therefore means "use the file's": with 0.5 in the file the result is 0.5.
        atlas.Scale = scale > 0 ? scale : fileScale > 0 ? fileScale : 1;
        foreach (var subJson in DbJson.Objects(root, "SubTexture"))
        {
            var sub = new DbSubTexture(DbJson.String(subJson, "name") ?? "")
            {
                X = DbJson.Number(subJson, "x", 0),
                Y = DbJson.Number(subJson, "y", 0),
                Width = MathF.Max(0, DbJson.Number(subJson, "width", 0)),
                Height = MathF.Max(0, DbJson.Number(subJson, "height", 0)),
                Rotated = DbJson.Bool(subJson, "rotated", false),
            };
            // Either key is enough to give the region a frame. The side that is missing or null
            // falls back to the region's own image size, so this has to run after the size and the
            // rotation have been set.
            if (subJson.TryGetProperty("frameWidth", out _) || subJson.TryGetProperty("frameHeight", out _))
            {
                sub.HasFrame = true;
                sub.FrameX = DbJson.Number(subJson, "frameX", 0);
                sub.FrameY = DbJson.Number(subJson, "frameY", 0);
                sub.FrameWidth = MathF.Max(0, DbJson.Number(subJson, "frameWidth", sub.ImageWidth));
                sub.FrameHeight = MathF.Max(0, DbJson.Number(subJson, "frameHeight", sub.ImageHeight));
            }
            atlas.Add(sub);
        }
        return atlas;
    }

    /// <summary>
    /// Clamps before the cast, as a float outside the range of uint has no meaningful conversion:
    /// negatives give 0, huge values the maximum, and 512.9 is cut to 512.
    /// </summary>
    private static uint Size(float value) => value <= 0 ? 0 : value >= uint.MaxValue ? uint.MaxValue : (uint)value;
}
