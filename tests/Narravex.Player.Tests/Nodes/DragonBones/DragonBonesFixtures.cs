/*
 * Supplies the DragonBones tests with one character, generated from hero.json rather than stored
 * as finished files. The writer runs on first use and its output is kept for the rest of the test
 * run; the JSON views and ready factories are built from those bytes on demand.
 */
using System.Text;
using System.Text.Json;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.StoryBuilder.DragonBones;

namespace Narravex.Player.Tests.Nodes.DragonBones;

/// <summary>The "hero" fixture character, written by the story builder's DragonBones writer.</summary>
public static class HeroFixture
{
    /// <summary>
    /// Lazy runs the writer once even if test classes ask in parallel. The arrays are then shared,
    /// so a test that wants to change bytes must copy them first.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Files = new(() =>
    {
        using var description = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "DragonBones", "hero.json")));
        return DragonBonesCharacter.Write(description.RootElement).ToDictionary(f => f.Path, f => f.Bytes);
    });

    /// <summary>"hero_ske.json", "hero_tex.json" and "hero_tex.png".</summary>
    public static IReadOnlyDictionary<string, byte[]> All => Files.Value;

    public static byte[] SkeletonBytes => All["hero_ske.json"];

    public static byte[] AtlasBytes => All["hero_tex.json"];

    public static byte[] Png => All["hero_tex.png"];

    public static JsonElement Skeleton => Parse(SkeletonBytes);

    public static JsonElement Atlas => Parse(AtlasBytes);

    public static JsonElement Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        // The clone outlives the document, whose pooled memory is given back when the using ends.
        return document.RootElement.Clone();
    }

    public static JsonElement Parse(string json) => Parse(Encoding.UTF8.GetBytes(json));

    /// <summary>A fresh factory with the hero's skeleton and atlas registered under <paramref name="name"/>, drawn with a plain material.</summary>
    public static DragonBonesFactory Factory(string name = "hero")
    {
        var factory = new DragonBonesFactory();
        Assert.NotNull(factory.ParseDragonBonesData(Skeleton, name));
        var atlas = factory.ParseTextureAtlasData(Atlas, null, name)!;
        atlas.Material = new Material(Shader.Default) { Name = name };
        return factory;
    }
}
