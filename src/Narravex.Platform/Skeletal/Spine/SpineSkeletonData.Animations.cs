/*
 * Turns the "animations" part of a skeleton's JSON into SpineAnimation objects on the data being
 * read. ReadAnimations walks each animation's groups in a fixed order (bones, slots, deform, draw
 * order), resolves names to indices and collects one timeline per keyed property; the helpers
 * below it read the keys. Every timeline holds parallel arrays in which index k is one key. Bones,
 * slots and skins must already be in the data, since each name is looked up there and an unknown
 * one throws. Malformed input throws through Damage instead of being skipped.
 */
using System.Text.Json;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

public sealed partial class SpineSkeletonData
{
    private sealed partial class Reader
    {
        // "animations": bone timelines (rotate, translate, scale, shear), slot timelines (attachment, color), deform,
        // drawOrder; events are read and ignored, constraint timelines belong to the constraints logged before.
        partial void ReadAnimations(JsonElement root)
        {
            // A skeleton without animations is valid and simply gets none; a value of another kind
            // is rejected below.
            if (Child(root, "animations") is not { } animations)
                return;
            if (animations.ValueKind != JsonValueKind.Object)
                throw Damage("\"animations\" is not an object");
            foreach (var animation in animations.EnumerateObject())
            {
                // Gathers the timelines of all groups, so the animation is added only once the
                // whole of it has been read without an error.
                var timelines = new List<SpineTimeline>();
                var value = animation.Value;
                if (value.ValueKind != JsonValueKind.Object)
                    throw Damage($"animation '{animation.Name}' is not an object");
                foreach (var bone in Members(value, "bones"))
                {
                    int index = data.FindBone(bone.Name)?.Index ?? throw Damage($"animation '{animation.Name}' keys the bone '{bone.Name}' that does not exist");
                    // Passing null makes Members list the element itself: here each property of
                    // the bone's object is one timeline, its name giving the kind.
                    foreach (var timeline in Members(bone.Value, null))
                        timelines.Add(ReadBoneTimeline(index, timeline.Name, timeline.Value, animation.Name));
                }
                foreach (var slot in Members(value, "slots"))
                {
                    int index = data.FindSlot(slot.Name)?.Index ?? throw Damage($"animation '{animation.Name}' keys the slot '{slot.Name}' that does not exist");
                    foreach (var timeline in Members(slot.Value, null))
                    {
                        switch (timeline.Name)
                        {
                            case "attachment":
                            {
                                var keys = Keys(timeline.Value);
                                // Attachment keys carry a time and a name but no curve, because
                                // one attachment cannot blend into another.
                                var t = new SpineAttachmentTimeline(index, keys.Length);
                                for (int k = 0; k < keys.Length; k++)
                                {
                                    t.Times[k] = Time(keys, k);
                                    t.Names[k] = String(keys[k], "name");
                                }
                                timelines.Add(t);
                                break;
                            }
                            case "color":
                            {
                                var keys = Keys(timeline.Value);
                                var t = new SpineColorTimeline(index, keys.Length);
                                for (int k = 0; k < keys.Length; k++)
                                {
                                    t.Times[k] = Time(keys, k);
                                    t.Colors[k] = Colour(keys[k], "color");
                                    t.Curves[k] = Curve(keys[k]);
                                }
                                timelines.Add(t);
                                break;
                            }
                            // Only noted as unsupported: its keys are not read, so the animation
                            // still loads without this timeline.
                            case "twoColor":
                                _unsupported.Add("two-colour tint");
                                break;
                            default:
                                throw Damage($"animation '{animation.Name}' has the unknown slot timeline '{timeline.Name}'");
                        }
                    }
                }
                // Deform keys nest three levels deep, skin, then slot, then mesh name, because the
                // same name can stand for different meshes in different skins.
                foreach (var skin in Members(value, "deform"))
                {
                    var keyedSkin = data.FindSkin(skin.Name) ?? throw Damage($"animation '{animation.Name}' deforms in the skin '{skin.Name}' that does not exist");
                    foreach (var slot in Members(skin.Value, null))
                    {
                        int index = data.FindSlot(slot.Name)?.Index ?? throw Damage($"animation '{animation.Name}' deforms the slot '{slot.Name}' that does not exist");
                        foreach (var mesh in Members(slot.Value, null))
                        {
                            // Looks in the named skin alone, without the fall back to the default
                            // skin that SpineSkeleton.GetAttachment makes. A missing attachment
                            // and one that is not a mesh both fail the type test and throw.
                            if (keyedSkin.GetAttachment(index, mesh.Name) is not SpineMeshAttachment attachment)
                                throw Damage($"animation '{animation.Name}' deforms '{mesh.Name}', which is no mesh of that slot");
                            timelines.Add(ReadDeform(index, attachment, mesh.Value));
                        }
                    }
                }
                // Both spellings of the key are accepted; when both are present the camel-case one
                // wins.
                var drawOrder = Child(value, "drawOrder") ?? Child(value, "draworder");
                if (drawOrder is { } order)
                    timelines.Add(ReadDrawOrder(order));
                // The pattern matches only when the events are present and not a list, so absent
                // events pass; the entries of a list are not looked at.
                if (Child(value, "events") is { ValueKind: not JsonValueKind.Array })
                    throw Damage($"the events of animation '{animation.Name}' are not a list");
                data._animations.Add(new SpineAnimation(animation.Name, timelines.ToArray()));
            }
        }

        private SpineTimeline ReadBoneTimeline(int bone, string name, JsonElement value, string animation)
        {
            var property = name switch
            {
                "rotate" => SpineBoneProperty.Rotate,
                "translate" => SpineBoneProperty.Translate,
                "scale" => SpineBoneProperty.Scale,
                "shear" => SpineBoneProperty.Shear,
                _ => throw Damage($"animation '{animation}' has the unknown bone timeline '{name}'"),
            };
            var keys = Keys(value);
            var timeline = new SpineBoneTimeline(bone, property, keys.Length);
            // A key may leave out a component, which then has no effect: 1 for scale, 0 for
            // translate and shear.
            float fallback = property == SpineBoneProperty.Scale ? 1 : 0;
            // Translations are lengths and follow the reader's scale, while scale factors and
            // shear angles must not. With scale 0.5 a translate x of 10 is stored as 5, but a
            // scale x of 2 stays 2.
            float lengths = property == SpineBoneProperty.Translate ? scale : 1;
            for (int k = 0; k < keys.Length; k++)
            {
                timeline.Times[k] = Time(keys, k);
                // A rotation has a single value, so it is kept in X and Y is not written.
                if (property == SpineBoneProperty.Rotate)
                    timeline.X[k] = Float(keys[k], "angle", 0);
                else
                {
                    timeline.X[k] = Float(keys[k], "x", fallback) * lengths;
                    timeline.Y[k] = Float(keys[k], "y", fallback) * lengths;
                }
                timeline.Curves[k] = Curve(keys[k]);
            }
            return timeline;
        }

        private SpineDeformTimeline ReadDeform(int slot, SpineMeshAttachment mesh, JsonElement value)
        {
            var keys = Keys(value);
            // Counts one x and y offset per stored position. Unweighted vertices are already x, y
            // pairs; weighted ones are x, y, weight triples, one per bone influence, so 12 floats
            // are 4 influences and need 8 offsets. AddMesh applies a slot's deform only when its
            // count equals this length.
            int length = mesh.Bones is null ? mesh.Vertices.Length : mesh.Vertices.Length / 3 * 2;
            var timeline = new SpineDeformTimeline(slot, mesh, keys.Length, length);
            for (int k = 0; k < keys.Length; k++)
            {
                timeline.Times[k] = Time(keys, k);
                timeline.Curves[k] = Curve(keys[k]);
                // Every key gets a full-length array of zeros, so values the key does not give, or
                // a key without "vertices", mean no deformation there.
                var offsets = new float[length];
                if (Child(keys[k], "vertices") is not null)
                {
                    var given = Floats(keys[k], "vertices");
                    // Read as a float so that a fractional offset is caught by the comparison with
                    // its whole part instead of being cut off. The offset counts single floats,
                    // not vertices: with length 8, offset 4 and 4 values fit, while 5 values would
                    // end at 9 and throw.
                    float start = Float(keys[k], "offset", 0);
                    int offset = (int)start;
                    if (offset != start || offset < 0 || offset + given.Length > length)
                        throw Damage($"a deform key of '{mesh.Name}' has more offsets than the mesh has values");
                    // Offsets are lengths in bone space, so they take the same scale as
                    // translations.
                    for (int i = 0; i < given.Length; i++)
                        offsets[offset + i] = given[i] * scale;
                }
                timeline.Offsets[k] = offsets;
            }
            return timeline;
        }

        private SpineDrawOrderTimeline ReadDrawOrder(JsonElement value)
        {
            var keys = Keys(value);
            var timeline = new SpineDrawOrderTimeline(keys.Length);
            for (int k = 0; k < keys.Length; k++)
            {
                timeline.Times[k] = Time(keys, k);
                // A key without offsets keeps its time but leaves its entry in Orders as the
                // timeline's constructor made it.
                if (Child(keys[k], "offsets") is null)
                    continue;
                var offsets = new List<(int, int)>();
                foreach (var entry in Array(keys[k], "offsets"))
                {
                    string slotName = Required(entry, "slot");
                    int slot = data.FindSlot(slotName)?.Index ?? throw Damage($"a draw order key names the slot '{slotName}' that does not exist");
                    float offset = Float(entry, "offset", 0);
                    if (offset != (int)offset)
                        throw Damage("a draw order offset is not a whole number");
                    offsets.Add((slot, (int)offset));
                }
                // Converts the sparse list of slot index and offset pairs into the key's entry,
                // given the number of slots in the skeleton.
                timeline.Orders[k] = SpineDrawOrderTimeline.FromOffsets(data._slots.Count, offsets);
            }
            return timeline;
        }

        /// <summary>
        /// Lists the properties of the named child, or of the element itself when the name is null.
        /// A missing child gives an empty sequence, which lets callers loop over optional groups
        /// without a test. The method is no iterator, so a wrong kind throws at the call and not
        /// during the loop.
        /// </summary>
        private static IEnumerable<JsonProperty> Members(JsonElement element, string? name)
        {
            var value = name is null ? element : Child(element, name);
            if (value is null)
                return [];
            if (value.Value.ValueKind != JsonValueKind.Object)
                throw Damage($"\"{name}\" is not an object");
            return value.Value.EnumerateObject();
        }

        private static JsonElement[] Keys(JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Array)
                throw Damage("a timeline is not a list of keys");
            // Copied to an array because the timelines need the key count up front and Time looks
            // back at the previous key.
            var keys = value.EnumerateArray().ToArray();
            foreach (var key in keys)
            {
                if (key.ValueKind != JsonValueKind.Object)
                    throw Damage("a key is not an object");
            }
            return keys;
        }

        // Key times default to 0 and must not go backwards.
        private static float Time(JsonElement[] keys, int k)
        {
            // Equal times are allowed: 0, 0.5, 0.5 passes, while 0.5 followed by a key without a
            // time reads as 0 and throws. Each key is compared only with the one before it, which
            // orders the whole list because callers go through every k.
            float time = Float(keys[k], "time", 0);
            if (time < 0 || (k > 0 && time < Float(keys[k - 1], "time", 0)))
                throw Damage("key times go backwards");
            return time;
        }

        // 3.8: "curve" is "stepped" or the first bezier number with "c2", "c3", "c4"; 3.7: "curve" is all four in a list.
        private static SpineCurve Curve(JsonElement key)
        {
            switch (Child(key, "curve"))
            {
                // A key without a curve blends linearly.
                case null:
                    return SpineCurve.Linear;
                case { ValueKind: JsonValueKind.String } text:
                    return text.GetString() switch
                    {
                        "stepped" => SpineCurve.Stepped,
                        "linear" => SpineCurve.Linear,
                        var other => throw Damage($"the curve '{other}' is unknown"),
                    };
                case { ValueKind: JsonValueKind.Array }:
                {
                    var numbers = Floats(key, "curve");
                    if (numbers.Length != 4)
                        throw Damage("a bezier curve needs four numbers");
                    return Bezier(numbers[0], numbers[1], numbers[2], numbers[3]);
                }
                case { ValueKind: JsonValueKind.Number }:
                    // Numbers left out default to 0, 1 and 1, so a lone "curve" of 0.25 gives the
                    // control points (0.25, 0) and (1, 1).
                    return Bezier(Float(key, "curve", 0), Float(key, "c2", 0), Float(key, "c3", 1), Float(key, "c4", 1));
                default:
                    throw Damage("a curve is neither a name, a number nor a list");
            }
        }

        private static SpineCurve Bezier(float cx1, float cy1, float cx2, float cy2)
        {
            // With both x values within 0 to 1 the curve never runs back in time, so each moment
            // has one value. The y values are left free, which lets a curve overshoot its end
            // values.
            if (cx1 is < 0 or > 1 || cx2 is < 0 or > 1)
                throw Damage("a bezier curve's x values lie outside 0 to 1");
            return new SpineCurve(SpineCurveKind.Bezier, cx1, cy1, cx2, cy2);
        }
    }
}
