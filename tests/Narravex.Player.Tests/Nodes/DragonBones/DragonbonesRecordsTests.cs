/*
 * Checks the data side of DragonbonesNode: turning atlases and textures into materials, destroying
 * those materials, and carrying a description from JSON through the binary format and back.
 * BuildAtlasMaterials also registers the atlases under a name in the shared DragonBonesFactory,
 * and the tests read them back from there. Tests that register anything use a fresh name and
 * remove it afterwards.
 */
using System.Text;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Format;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.Nodes.DragonBones;

public sealed class DragonbonesRecordsTests
{
    /// <summary>
    /// The factory is one shared object, which is why the names below contain a new GUID: two tests
    /// must not find each other's atlases.
    /// </summary>
    private static readonly DragonBonesFactory Factory = DragonBonesFactory.Factory;

    private static Texture2D Picture(string name, int width = 8, int height = 4) => new(width, height) { Name = name };

    [Fact]
    public void MaterialsAreNamedAfterTheirTexturesAndDrawTheAtlases()
    {
        string name = "records-" + Guid.NewGuid();
        var chars = Picture("chars/hero_tex.png");
        // An empty name and 2 × 2 pixels are what the loader's placeholder has; its material is
        // then called just "_UI_Mat".
        var placeholder = Picture("", 2, 2);
        var atlases = new List<(System.Text.Json.JsonElement, Texture2D)> { (HeroFixture.Atlas, chars), (HeroFixture.Atlas, placeholder) };

        var materials = DragonbonesNode.BuildAtlasMaterials(name, SkeletalShader.Get(), atlases);

        Assert.Equal(["chars/hero_tex.png_UI_Mat", "_UI_Mat"], materials.Select(m => m.Name));
        Assert.Same(chars, materials[0].MainTexture);
        Assert.All(materials, m => Assert.Same(SkeletalShader.Get(), m.Shader));
        var registered = Factory.GetTextureAtlasData(name)!;
        Assert.Equal(2, registered.Count);
        Assert.Equal(materials, registered.Select(a => a.Material));
        // The factory must not dispose of these materials, since whoever asked for them destroys
        // them through DestroyMaterials.
        Assert.All(registered, a => Assert.False(a.AutoDispose));

        // Removing with disposal still leaves materials the atlases may not dispose of.
        Factory.RemoveTextureAtlasData(name, true);
        Assert.Equal(materials, registered.Select(a => a.Material));
    }

    /// <summary>
    /// Sizes of 0 and 1, or none at all, give way to the picture's 8 × 4. A width of 2 is the
    /// smallest that is kept, and 300 stays although the picture is only 4 high.
    /// </summary>
    [Theory]
    [InlineData("\"width\":0,\"height\":1", 8u, 4u)]
    [InlineData("", 8u, 4u)]
    [InlineData("\"width\":2,\"height\":300", 2u, 300u)]
    public void AnAtlasSizeBelowTwoTakesTheTexturesSize(string size, uint width, uint height)
    {
        string name = "records-" + Guid.NewGuid();
        // The comma is added only together with a size, because a trailing comma would make the
        // JSON invalid.
        var json = HeroFixture.Parse("{\"imagePath\":\"x.png\"" + (size.Length > 0 ? "," + size : "") + "}");

        DragonbonesNode.BuildAtlasMaterials(name, SkeletalShader.Get(), [(json, Picture("x.png"))]);

        var atlas = Assert.Single(Factory.GetTextureAtlasData(name)!);
        Assert.Equal((width, height), (atlas.Width, atlas.Height));
        Factory.RemoveTextureAtlasData(name, false);
    }

    [Fact]
    public void DestroyMaterialsEndsEveryMaterialAndEmptiesTheList()
    {
        // Null is accepted, so a caller without materials needs no check of its own.
        DragonbonesNode.DestroyMaterials(null);
        var materials = new List<Material> { SkeletalShader.CreateMaterial(), SkeletalShader.CreateMaterial() };
        // A copy is needed because the list is emptied by the call and could no longer show what
        // became of the materials.
        var kept = materials.ToArray();

        DragonbonesNode.DestroyMaterials(materials);

        Assert.Empty(materials);
        Assert.All(kept, m => Assert.True(m.IsDestroyed));
    }

    [Fact]
    public void RecordsReadFromSceneDataKeepTheInteractionDefaults()
    {
        const string json = """
            { "$type": "DragonbonesNode+Description", "id": "gull", "path": "chars/gull_ske.json", "layer": "mid",
              "interaction": [ { "bone": "head", "limitX": 4, "interactArea": { "w": 10, "h": 6 } } ] }
            """;
        // The JSON gives no weight, wobbleFactor or wobbleSpeed, so the 1, 0.91 and 0.06 expected
        // below are the record's defaults, and they have to survive both the reader and the
        // serializer.
        var (read, _) = SourceReader.Read<Narravex.Player.Scene.NodeDescription>(Encoding.UTF8.GetBytes(json), "scene.json");
        var bytes = BinarySerializer.Serialize(read)!;

        var description = Assert.IsType<DragonbonesNode.Description>(BinarySerializer.Deserialize<Narravex.Player.Scene.NodeDescription>(bytes));

        Assert.Equal("chars/gull_ske.json", description.path);
        var interaction = Assert.Single(description.interaction!);
        Assert.Equal(("head", 4f, 1f, 0.91f, 0.06f), (interaction.bone, interaction.limitX, interaction.weight, interaction.wobbleFactor, interaction.wobbleSpeed));
        Assert.Equal((10f, 6f), (interaction.interactArea!.w, interaction.interactArea.h));
        // The stored name differs from the type's real namespace, so moving or renaming the C#
        // type must leave this registered name as it is.
        Assert.Equal("Narravex.Player.Scene2DNodes.DragonbonesNode+Description+Interaction+Area",
            RecordRegistry.Default.GetStoredName(typeof(DragonbonesNode.Description.Interaction.Area)));
    }
}
