using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Scene;

// Bringing shown objects to a newly installed description table without restarting the story.
public sealed partial class Scene2D
{
    partial void UpdateLive(Action? onDone) => LiveUpdateDescriptions(onDone);

    /// <summary>
    /// Brings every object whose description the new table changed to it: placement-only changes are written into the
    /// existing nodes at once; any other change rebuilds the object, keeping what the commands gave it, once the new
    /// description's resources are loaded into the state's cache, with a playing story paused meanwhile. An object whose
    /// id the table lacks keeps what it has. <paramref name="onFinish"/> is called exactly once, also after a failure.
    /// </summary>
    public void LiveUpdateDescriptions(Action? onFinish)
    {
        var run = new LiveUpdateRun(this, onFinish);
        try
        {
            run.Start();
        }
        catch (Exception)
        {
            // A failure leaves the objects as far as they got; the story must still resume and the caller hear of it.
            run.Finish();
        }
    }

    /// <summary>The state of one live update, released when it finishes.</summary>
    private sealed class LiveUpdateRun(Scene2D scene, Action? onFinish)
    {
        private readonly List<(SceneObject Object, NodeDescription Description)> _updateObjects = new();
        private bool _wasPlaying;
        private ResourceCache? _resources;
        private bool _finished;

        public void Start()
        {
            if (scene.objects is not null)
            {
                foreach (var sceneObject in scene.objects.Values.ToArray())
                {
                    if (scene.GetDescription(sceneObject.description?.id) is not { } updated)
                        continue;
                    var top = sceneObject.root.FindChild(updated.id);
                    if (PartialUpdate(top, sceneObject.description, updated))
                        sceneObject.description = updated;
                    else
                        _updateObjects.Add((sceneObject, updated));
                }
            }
            if (_updateObjects.Count == 0)
            {
                Finish();
                return;
            }

            if (Engine.Instance is { IsPlaying: true } engine)
            {
                _wasPlaying = true;
                engine.Paused = true;
            }
            _resources = scene.assets as ResourceCache;
            foreach (var (sceneObject, description) in _updateObjects)
            {
                var vars = new Dictionary<string, string>(StringComparer.Ordinal);
                SceneNodes.CollectRecursive(_resources, null, description, vars);
                foreach (var set in sceneObject.setVarsCommands)
                {
                    if (set.variables is not null)
                    {
                        foreach (var (key, value) in set.variables)
                            vars[key] = value;
                    }
                    SceneNodes.CollectRecursive(_resources, null, description, vars);
                }
            }
            if (_resources is null)
            {
                // Nothing to load the new resources into (no state applied yet): the objects keep what they show.
                Finish();
                return;
            }
            _resources.Load(Rebuild);
        }

        private void Rebuild()
        {
            try
            {
                foreach (var (sceneObject, description) in _updateObjects)
                {
                    sceneObject.description = description;
                    var visible = sceneObject.IsVisible;
                    sceneObject.root.Destroy();
                    sceneObject.SetVisible(visible);
                    SceneNodes.BuildNode(_resources!, description, sceneObject.root, sceneObject.variables);
                    UpdateZORder(sceneObject.root, scene._objectZSpacing);
                    scene.ApplyObjectColor(sceneObject);
                    // The rebuilt nodes see the variables the commands set, as the built ones did.
                    sceneObject.root.SetVariables(sceneObject.variables);
                }
            }
            catch (Exception)
            {
                // The objects not reached keep their old nodes; the run still ends properly.
            }
            finally
            {
                Finish();
            }
        }

        /// <summary>Resumes the story if this run paused it, then tells the caller; only the first call does anything.</summary>
        public void Finish()
        {
            if (_finished)
                return;
            _finished = true;
            if (_wasPlaying && Engine.Instance is { } engine)
                engine.Paused = false;
            onFinish?.Invoke();
        }
    }

    /// <summary>
    /// Whether <paramref name="node"/>, built from <paramref name="old"/>, now matches <paramref name="updated"/> without
    /// a rebuild: containers and anchors may change their placement (written into the nodes found), variants may
    /// change their variants in place, and anything else must be equal. Missing nodes accept placement changes.
    /// </summary>
    internal static bool PartialUpdate(Node? node, NodeDescription? old, NodeDescription? updated)
    {
        if (updated is null || !string.Equals(old?.id, updated.id, StringComparison.Ordinal))
            return false;
        switch (old, updated)
        {
            case (TransformNode.Description o, TransformNode.Description n):
            {
                if (o.children?.Count != n.children?.Count)
                    return false;
                var container = node as TransformObject;
                if (container is not null)
                    Place(container, o.x, o.y, o.scale, n.x, n.y, n.scale);
                if (n.children is null)
                    return true;
                for (var i = 0; i < n.children.Count; i++)
                {
                    var child = container?.FindChild(n.children[i]?.id);
                    if (!PartialUpdate(child, o.children![i], n.children[i]))
                        return false;
                }
                return true;
            }
            case (VariantsNode.Description o, VariantsNode.Description n):
            {
                if (!string.Equals(o.name, n.name, StringComparison.Ordinal) || o.values?.Count != n.values?.Count)
                    return false;
                if (n.values is null)
                    return true;
                var container = node as TransformObject;
                foreach (var (key, value) in n.values)
                {
                    if (!o.values!.TryGetValue(key, out var oldValue))
                        return false;
                    if (!PartialUpdate(container?.FindChild(value?.id), oldValue, value))
                        return false;
                }
                return true;
            }
            case (AnchorNode.Description o, AnchorNode.Description n):
                if (!string.Equals(o.layer, n.layer, StringComparison.Ordinal))
                    return false;
                if (node is AnchorObject anchor)
                    Place(anchor, o.x, o.y, o.scale, n.x, n.y, n.scale);
                return true;
            default:
                return IsEqual(old, updated);
        }
    }

    /// <summary>Writes only the parts of the placement that changed, so placement the commands gave a node otherwise stays.</summary>
    private static void Place(TransformObject node, float oldX, float oldY, float oldScale, float x, float y, float scale)
    {
        if (oldX != x)
            node.X = x;
        if (oldY != y)
            node.Y = y;
        if (oldScale != scale)
            node.Scale = scale;
    }

    /// <summary>
    /// Structural equality of two descriptions: the same concrete type and the same JSON text, which holds every
    /// public field, nested descriptions by their own concrete type, and list and map entries in their order.
    /// </summary>
    internal static bool IsEqual(NodeDescription? a, NodeDescription? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        return a.GetType() == b.GetType() && string.Equals(DescriptionJson.Write(a), DescriptionJson.Write(b), StringComparison.Ordinal);
    }

    /// <summary>The JSON text of a description, written by its concrete type at every level.</summary>
    internal static class DescriptionJson
    {
        private static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            // Every tree level the node model walks is an object and a list or map deep.
            MaxDepth = SceneNodes.MaxTreeDepth * 3,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Converters = { new ConcreteDescriptionConverter() },
        };

        public static string Write(NodeDescription description) => JsonSerializer.Serialize(description, Options);

        /// <summary>Writes any description under its concrete type's name with that type's public fields, in name order.</summary>
        private sealed class ConcreteDescriptionConverter : JsonConverter<NodeDescription>
        {
            private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

            public override bool CanConvert(Type typeToConvert) => typeof(NodeDescription).IsAssignableFrom(typeToConvert);

            public override NodeDescription Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
                throw new NotSupportedException("Descriptions are only ever written as JSON, for comparison");

            public override void Write(Utf8JsonWriter writer, NodeDescription value, JsonSerializerOptions options)
            {
                var type = value.GetType();
                writer.WriteStartObject();
                writer.WriteString("$type", type.FullName);
                foreach (var field in FieldsOf(type))
                {
                    writer.WritePropertyName(field.Name);
                    JsonSerializer.Serialize(writer, field.GetValue(value), field.FieldType, options);
                }
                writer.WriteEndObject();
            }

            private static FieldInfo[] FieldsOf(Type type)
            {
                lock (Fields)
                {
                    if (!Fields.TryGetValue(type, out var fields))
                    {
                        fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                            .Where(f => !f.IsInitOnly && !f.IsLiteral)
                            .OrderBy(f => f.Name, StringComparer.Ordinal)
                            .ToArray();
                        Fields.Add(type, fields);
                    }
                    return fields;
                }
            }
        }
    }
}
