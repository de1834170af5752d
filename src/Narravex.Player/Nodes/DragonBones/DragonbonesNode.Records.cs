using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>The DragonBones character records, the type's shared values and the atlas material operations.</summary>
public sealed partial class DragonbonesNode
{
    /// <summary>How many loaded DragonBones characters the resource cache keeps for the next state.</summary>
    public const int KeepLimit = 3;

    /// <summary>The camera skeleton objects test hits with, pixel by pixel; set when a node type starts.</summary>
    public static Camera? HitTestCamera { get; set; }

    /// <summary>One armature of a skeleton file on one scene layer.</summary>
    public class Description : NodeDescription
    {
        /// <summary>The skeleton JSON file.</summary>
        public string? path;

        /// <summary>The atlas JSON files; none, or an empty first entry, means the one beside <see cref="path"/>.</summary>
        public string[]? atlasPaths;

        /// <summary>The armature to build; none means the file's first.</summary>
        public string? armature;

        public string? layer;

        /// <summary>The animation started when the armature is made; none or empty starts none.</summary>
        public string? animation;

        /// <summary>The bones the user can drag.</summary>
        public Interaction[]? interaction;

        /// <summary>A bone the user can drag, with its limits and how it wobbles back.</summary>
        public class Interaction
        {
            public string? bone;
            public float limitX;
            public float limitY;

            /// <summary>The largest rotation offset, in degrees.</summary>
            public float limitR;
            public float wobbleFactor;
            public float wobbleSpeed;
            public float weight;
            public float interactRadius;
            public Area? interactArea;

            /// <summary>Stored; nothing reads it.</summary>
            public bool drawBorder;

            public Interaction()
            {
                weight = 1f;
                wobbleFactor = 0.91f;
                wobbleSpeed = 0.06f;
            }

            /// <summary>A rectangle around the bone: its centre's offset from the bone, its width and its height.</summary>
            public class Area
            {
                public float x;
                public float y;
                public float w;
                public float h;
            }
        }
    }

    /// <summary>
    /// Registers every atlas of <paramref name="atlases"/> with the shared factory under <paramref name="name"/> and makes
    /// one material per atlas from <paramref name="shader"/> with the atlas image as its main texture, named after the
    /// image + "_UI_Mat". An atlas size below 2 takes the image's. The factory never disposes these materials; they
    /// belong to the caller. An atlas that does not parse gets no material.
    /// </summary>
    public static List<Material> BuildAtlasMaterials(string name, Shader shader, List<(System.Text.Json.JsonElement Atlas, Texture2D Texture)> atlases)
    {
        var materials = new List<Material>(atlases.Count);
        foreach (var (json, texture) in atlases)
        {
            var atlas = DragonBonesFactory.Factory.ParseTextureAtlasData(json, null, name, 1);
            if (atlas is null)
                continue;
            var material = SkeletalShader.CreateMaterial(shader);
            material.Name = texture.Name + "_UI_Mat";
            material.MainTexture = texture;
            if (atlas.Width < 2)
                atlas.Width = (uint)texture.Width;
            if (atlas.Height < 2)
                atlas.Height = (uint)texture.Height;
            atlas.AutoDispose = false;
            atlas.Material = material;
            materials.Add(material);
        }
        return materials;
    }

    /// <summary>Destroys every material of the list, in order, and empties it; none does nothing.</summary>
    public static void DestroyMaterials(List<Material>? materials)
    {
        if (materials is null)
            return;
        foreach (var material in materials)
            material.Destroy();
        materials.Clear();
    }
}
