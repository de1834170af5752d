/*
 * Exercises the DragonBones runtime from parsed JSON to posed meshes: a factory registers skeleton
 * and atlas data by name and builds armature components from them, then tests change offsets,
 * colours or display indexes and read back transforms and vertices. They call AdvanceTime, often
 * with 0, to bring the pose up to date before they look. Skeleton files count y downwards and the
 * runtime reports it upwards, so expected y values have the opposite sign. Damaged, unsupported
 * and randomly altered files are fed in as well, and none of them may end in an exception.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Testing;
using Narravex.Platform.Timing;

namespace Narravex.Player.Tests.Nodes.DragonBones;

public sealed class DragonBonesRuntimeTests : IDisposable
{
    private const float Tolerance = 1e-3f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runtime is not shared between
    /// tests, and Dispose ends it after each one.
    /// </summary>
    private readonly Runtime _runtime = new(new ManualClock(), graphics: new NullGraphicsDevice());

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Turns the factory's null for an unknown name into an exception, so a test that needs an
    /// armature stops at the cause. Tests of the null answer call BuildArmatureComponent
    /// themselves.
    /// </summary>
    private static ArmatureComponent Build(DragonBonesFactory factory, string armature = "hero", string data = "hero") =>
        factory.BuildArmatureComponent(armature, data) ?? throw new InvalidOperationException("no armature");

    [Fact]
    public void TheFixtureListsArmaturesInOrderAndDisplaysPerSlot()
    {
        var data = new DragonBonesFactory().ParseDragonBonesData(HeroFixture.Skeleton, "hero")!;

        Assert.Equal(["hero", "sidekick"], data.ArmatureNames);
        var hero = data.GetArmature("hero")!;
        Assert.Equal(["root", "body", "tail"], hero.Bones.Select(b => b.Name));
        Assert.Equal(["hair", "hat", "tail"], hero.Slots.Select(s => s.Name));
        var skin = hero.DefaultSkin!;
        Assert.Equal(["hair_red", "hair_blue"], skin.GetDisplays("hair")!.Select(d => d.Name));
        Assert.Equal(["red_hat", "blue_hat"], skin.GetDisplays("hat")!.Select(d => d.Name));
        // Single and IsType return what they checked, so this line proves that the tail has one
        // display, that it is a mesh, and hands it on typed. Its 6 vertices are a grid of 3
        // columns by 2 rows.
        var tail = Assert.IsType<DbMeshDisplayData>(Assert.Single(skin.GetDisplays("tail")!));
        Assert.Equal(6, tail.VertexCount);
        Assert.NotNull(tail.Weights);
        Assert.Null(skin.GetDisplays("nothing"));
        Assert.Equal(0.5f, hero.GetSlot("hair")!.Color.A);
    }

    /// <summary>
    /// An empty name or "default" wins over skins listed before it. Where both occur, as in "a",
    /// "", "default", the empty one at index 1 is taken here. With neither, the first skin serves,
    /// and an empty list gives a null DefaultSkin.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "default", "b" }, "default")]
    [InlineData(new[] { "a", "", "default" }, "")]
    [InlineData(new[] { "x", "y" }, "x")]
    [InlineData(new string[0], null)]
    public void TheDefaultSkinIsTheUnnamedOrDefaultOneElseTheFirst(string[] skins, string? expected)
    {
        string list = string.Join(",", skins.Select(s => $"{{\"name\":\"{s}\"}}"));
        var data = new DragonBonesFactory().ParseDragonBonesData(HeroFixture.Parse($"{{\"armature\":[{{\"name\":\"a\",\"skin\":[{list}]}}]}}"), "d")!;

        Assert.Equal(expected, data.GetArmature("a")!.DefaultSkin?.Name);
    }

    // Expected values worked out by hand: y is negated for the report, angles are clockwise in the files.
    [Theory]
    [InlineData("\"skX\":30,\"skY\":30", "\"x\":10", 8.66025, -5.0, 30.0)]
    [InlineData("\"x\":10,\"y\":20,\"skX\":30,\"skY\":30,\"scX\":2", "\"x\":5,\"skX\":50,\"skY\":40,\"scX\":1.5,\"scY\":0.5", 18.66025, -25.0, 52.76048)]
    [InlineData("\"skX\":60,\"skY\":30,\"scY\":2", "\"y\":10", -17.32051, -10.0, 30.0)]
    public void BoneGlobalsComposeWithTheParent(string parent, string child, float x, float y, float degrees)
    {
        var factory = new DragonBonesFactory();
        factory.ParseDragonBonesData(HeroFixture.Parse(
            $"{{\"armature\":[{{\"name\":\"a\",\"bone\":[{{\"name\":\"p\",\"transform\":{{{parent}}}}},{{\"name\":\"c\",\"parent\":\"p\",\"transform\":{{{child}}}}}]}}]}}"), "d");
        var armature = Build(factory, "a", "d").Armature;

        var global = armature.GetBone("c")!.Global;
        // In the second row the child's x of 5 is doubled by the parent's scX to 10 and turned by
        // 30°, giving (8.66, 5). Added to the parent's (10, 20) that is (18.66, 25), reported with
        // y as -25. In the third row skX turns the y axis alone: 10 doubled to 20 along an axis
        // turned by 60° gives (-17.32, 10).
        Assert.Equal(x, global.X, Tolerance);
        Assert.Equal(y, global.Y, Tolerance);
        // Rotation is the direction of the bone's x axis, which follows skY. In the second row the
        // child's axis, 1.5 long at 40°, is (1.149, 0.964); the parent's scX makes it (2.298,
        // 0.964), an angle of 22.76°, and the parent's 30° brings it to 52.76°. Adding the angles
        // would give 70°, which is wrong under uneven scale.
        Assert.Equal(degrees * MathF.PI / 180, global.Rotation, Tolerance);
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 1f, 15f, 20f)]      // x adds along the unrotated parent's x
    [InlineData(0f, 5f, 0f, 1f, 10f, 15f)]      // y points down in the files: up the report goes down
    [InlineData(0f, 0f, 90f, 1f, 0f, 10f)]      // rotating the body turns the tail 90° clockwise about it
    [InlineData(0f, 0f, 0f, 2f, 20f, 20f)]      // scale multiplies, so the child's offset from the body doubles
    public void OffsetsAddToTheLocalTransform(float dx, float dy, float degrees, float scale, float tailX, float tailY)
    {
        var factory = HeroFixture.Factory();
        var armature = Build(factory).Armature;
        var body = armature.GetBone("body")!;
        body.Offset.X = dx;
        body.Offset.Y = dy;
        body.Offset.Rotation = degrees * MathF.PI / 180;
        body.Offset.ScaleX = body.Offset.ScaleY = scale;

        // A step of 0 recomputes the pose without moving time on.
        armature.AdvanceTime(0);

        Assert.Equal(dx, body.Global.X, Tolerance);
        Assert.Equal(20 - dy, body.Global.Y, Tolerance);
        // The body rests at (0, 20) with the tail 10 to its right. After the clockwise quarter
        // turn that arm points down, so the tail lands at (0, 20 - 10); with scale 2 the arm is 20
        // long and the tail lands at (20, 20).
        var tail = armature.GetBone("tail")!.Global;
        Assert.Equal(tailX, tail.X, Tolerance);
        Assert.Equal(tailY, tail.Y, Tolerance);
    }

    [Fact]
    public void UpdateGlobalTransformBringsOneBoneUpToDateThroughItsParents()
    {
        var armature = Build(HeroFixture.Factory()).Armature;
        armature.GetBone("body")!.Offset.X = 7;
        var tail = armature.GetBone("tail")!;

        // AdvanceTime is left out on purpose of the check: this call alone must go up to the body
        // and refresh it first. With the body's old global the tail would stay at 10 instead of
        // reaching 17.
        tail.UpdateGlobalTransform();

        Assert.Equal(17, tail.Global.X, Tolerance);
        Assert.Equal(7, armature.GetBone("body")!.Global.X, Tolerance);
    }

    [Fact]
    public void WeightedMeshVerticesFollowTheirBones()
    {
        var armature = Build(HeroFixture.Factory()).Armature;
        var tailSlot = armature.GetSlot("tail")!;
        // Setup pose: the grid spans x 10..30 around y 20 (report space), 6 units high.
        Assert.Equal(new Vector3(10, 23, 0), tailSlot.Mesh.Vertices[0]);

        // Take the top vertex of column 1, at rest at (20, 23). The body keeps it there; the tail
        // turns its offset (10, 3) from (10, 20) into (3, -10), which gives (13, 10). Half of each
        // is (16.5, 16.5).
        armature.GetBone("tail")!.Offset.Rotation = MathF.PI / 2;
        armature.AdvanceTime(0);

        // Column 0 belongs to the body, column 2 to the tail (turned 90° about (10, 20)), column 1 to both halves.
        var expected = new[] { new Vector3(10, 23, 0), new Vector3(16.5f, 16.5f, 0), new Vector3(13, 0, 0), new Vector3(10, 17, 0), new Vector3(13.5f, 13.5f, 0), new Vector3(7, 0, 0) };
        var vertices = tailSlot.Mesh.Vertices;
        // Vertices run along the top row first and then the bottom one, so index 3 lies below
        // index 0.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], vertices[i]) < Tolerance, $"vertex {i}: {vertices[i]}, expected {expected[i]}");
    }

    [Fact]
    public void ImageQuadsSitAtTheirPivotFrameAndTransformWithAtlasUvs()
    {
        var factory = HeroFixture.Factory();
        var atlas = factory.GetTextureAtlasData("hero")![0];
        var armature = Build(factory).Armature;
        var hat = armature.GetSlot("hat")!;

        // red_hat: 12 x 6 trimmed from a 16 x 8 frame (2, 1 in), centred on the frame, 8 above the body at (0, 20).
        var v = hat.Mesh.Vertices;
        // The frame is centred on (0, 28) and spans x -8..8 and y 24..32. Going 2 in from the left
        // and 1 down from the top gives the corner (-6, 31), and 12 across and 6 down from there
        // ends at (6, 25).
        Assert.Equal(new Vector3(-6, 31, 0), v[0]);
        Assert.Equal(new Vector3(6, 25, 0), v[3]);
        var sub = atlas.GetSubTexture("red_hat")!;
        var uv = hat.Mesh.Uv;
        // Atlas rows count from the top but texture coordinates from the bottom, hence 1 - y /
        // height. Vertex 0 is the picture's top left and vertex 3 its bottom right.
        Assert.Equal(new Vector2(sub.X / atlas.Width, 1 - sub.Y / atlas.Height), uv[0]);
        Assert.Equal(new Vector2((sub.X + 12) / atlas.Width, 1 - (sub.Y + 6) / atlas.Height), uv[3]);

        // blue_hat is stored turned clockwise: the picture's top left is the rectangle's top right.
        hat.DisplayIndex = 1;
        armature.AdvanceTime(0);
        var blue = atlas.GetSubTexture("blue_hat")!;
        // The coordinates expected below hold only for a turned picture, so a change in how the
        // fixture is packed should show up here first.
        Assert.True(blue.Rotated);
        uv = hat.Mesh.Uv;
        Assert.Equal(new Vector2((blue.X + blue.Width) / atlas.Width, 1 - blue.Y / atlas.Height), uv[0]);
        Assert.Equal(new Vector2(blue.X / atlas.Width, 1 - (blue.Y + blue.Height) / atlas.Height), uv[3]);
        Assert.Equal(new Vector3(-3, 34, 0), hat.Mesh.Vertices[0]);
    }

    [Fact]
    public void PosingAgainAllocatesNothing()
    {
        var armature = Build(HeroFixture.Factory()).Armature;
        var tail = armature.GetBone("tail")!;
        // The bone and slot are looked up before the measurement, so only posing is counted.
        var hair = armature.GetSlot("hair")!;

        long bytes = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                tail.Offset.Rotation = i * 0.01f;
                // Rotation and alpha differ from one pass to the next, so the pose cannot be
                // skipped as unchanged and the measurement covers real mesh updates.
                hair.Color = new DbColor(1, 1, 1, i % 2 == 0 ? 0.5f : 1f);
                armature.AdvanceTime(1 / 30f);
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SlotsAreChildObjectsInSlotOrderEachInFrontOfTheLast()
    {
        var component = Build(HeroFixture.Factory());

        var children = component.Transform.Children;
        Assert.Equal(["hair", "hat", "tail"], children.Select(c => c.EngineObject.Name));
        // Depth, not only child order, separates the slots: each lies 1e-4 nearer the viewer than
        // the one before, so the third stands at -2e-4.
        Assert.Equal([0f, -1e-4f, -2e-4f], children.Select(c => c.LocalPosition.Z));
        Assert.All(component.Armature.GetSlots(), s => Assert.Same(s.EngineObject, s.Renderer.EngineObject));
        // The skeleton gives the hair slot an alpha of 0.5, which must arrive in the vertex
        // colours and not just in the slot's own data.
        Assert.Equal(new Color(1, 1, 1, 0.5f), component.Armature.GetSlot("hair")!.Mesh.Colors![0]);
    }

    [Fact]
    public void DisplayIndexMinusOneHidesASlotWithItsRendererStillEnabled()
    {
        var armature = Build(HeroFixture.Factory()).Armature;
        var hair = armature.GetSlot("hair")!;
        Assert.Equal(4, hair.Mesh.VertexCount);

        hair.DisplayIndex = -1;
        armature.AdvanceTime(0);
        // Hiding empties the mesh and leaves the renderer on, so Renderer.Enabled does not tell
        // whether a slot is shown; the vertex count and a null Display do.
        Assert.Equal(0, hair.Mesh.VertexCount);
        Assert.True(hair.Renderer.Enabled);
        Assert.Null(hair.Display);

        hair.DisplayIndex = 1;
        armature.AdvanceTime(0);
        Assert.Equal("hair_blue", hair.Display!.Name);
        Assert.Equal(4, hair.Mesh.VertexCount);
    }

    [Fact]
    public void TexturesAreFoundUnderTheDataNameFirstThenInAnyAtlas()
    {
        var factory = new DragonBonesFactory();
        factory.ParseDragonBonesData(HeroFixture.Skeleton, "hero");
        factory.ParseDragonBonesData(HeroFixture.Skeleton, "other");
        // Registered before "hero", so a lookup that simply took the first atlas would give the
        // wrong material to the "hero" data.
        var first = factory.ParseTextureAtlasData(HeroFixture.Atlas, null, "elsewhere")!;
        var own = factory.ParseTextureAtlasData(HeroFixture.Atlas, null, "hero")!;
        first.Material = new Material(Shader.Default) { Name = "elsewhere" };
        own.Material = new Material(Shader.Default) { Name = "own" };

        Assert.Equal("own", Build(factory, "hero", "hero").Armature.GetSlot("hair")!.Renderer.SharedMaterial!.Name);
        // No atlas is registered as "other", so the lookup falls back to the remaining ones and,
        // of the two on offer, gives the one registered first.
        Assert.Equal("elsewhere", Build(factory, "hero", "other").Armature.GetSlot("hair")!.Renderer.SharedMaterial!.Name);
    }

    [Fact]
    public void RemovedRegistrationsLeaveBuiltArmaturesUsable()
    {
        var factory = HeroFixture.Factory();
        var component = Build(factory);

        factory.RemoveTextureAtlasData("hero", false);
        factory.RemoveDragonBonesData("hero", false);
        // Changing the display after the removal needs the blue picture, which was not on show
        // before. A built armature must therefore hold on to its data itself, while a new build
        // goes through the registry and gets null.
        component.Armature.GetSlot("hair")!.DisplayIndex = 1;
        component.Armature.AdvanceTime(0);

        Assert.Equal("hair_blue", component.Armature.GetSlot("hair")!.Display!.Name);
        Assert.NotNull(component.Armature.GetSlot("hair")!.Renderer.SharedMaterial);
        Assert.Null(factory.BuildArmatureComponent("hero", "hero"));
        Assert.Null(factory.GetTextureAtlasData("hero"));
    }

    [Fact]
    public void AnUnknownArmatureBuildsNothingAndDisposeEndsTheObject()
    {
        var factory = HeroFixture.Factory();
        Assert.Null(factory.BuildArmatureComponent("nobody", "hero"));

        var component = Build(factory);
        var engineObject = component.EngineObject;
        component.Dispose(true);
        // The checks come after a whole frame, so they hold whether the object ends at once or
        // only when the frame is run.
        _runtime.Frame(1 / 30f);

        Assert.True(engineObject.IsDestroyed);
        Assert.True(component.IsDisposed);
    }

    [Fact]
    public void AtlasSizeIsZeroWhenTheFileGivesNoneAndSettable()
    {
        var factory = new DragonBonesFactory();
        var atlas = factory.ParseTextureAtlasData(HeroFixture.Parse("{\"SubTexture\":[{\"name\":\"a\",\"width\":4,\"height\":4}]}"), null, "x")!;

        // Missing sizes read as 0 rather than failing the parse, and the sub-textures are still
        // registered.
        Assert.Equal(0u, atlas.Width);
        Assert.Equal(0u, atlas.Height);
        atlas.Width = 32;
        Assert.Equal(32u, atlas.Width);
        Assert.True(atlas.AutoDispose);
        Assert.NotNull(atlas.GetSubTexture("a"));
    }

    /// <summary>
    /// Each row breaks one rule. Among the mesh rows, triangle index 3 is outside a mesh of 3
    /// vertices, and 4 indexes do not make whole triangles. Weights are read per vertex as a bone
    /// count followed by bone and weight pairs: 1,7,1 names bone 7 where only bone 0 exists, and
    /// 1,0,1 covers just the first of 2 vertices. The count of 1000000000 must be refused before
    /// anything is sized by it.
    /// </summary>
    [Theory]
    [InlineData("[]", "not an object")]
    [InlineData("{\"armature\":{}}", "not a list")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\",\"parent\":\"b\"}]}]}", "unknown parent")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\",\"parent\":\"b\"},{\"name\":\"b\",\"parent\":\"a\"}]}]}", "own ancestor")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\"}],\"slot\":[{\"name\":\"s\",\"parent\":\"z\"}]}]}", "unknown bone")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\",\"transform\":[1]}]}]}", "not an object")]
    [InlineData("{\"armature\":[{\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"vertices\":[0,0,1,0,0,1],\"uvs\":[0,0,1,0,0,1],\"triangles\":[0,1,3]}]}]}]}]}", "outside")]
    [InlineData("{\"armature\":[{\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"vertices\":[0,0,1,0],\"uvs\":[0,0],\"triangles\":[]}]}]}]}]}", "uvs")]
    [InlineData("{\"armature\":[{\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"vertices\":[0,0,1,0,0,1],\"uvs\":[0,0,1,0,0,1],\"triangles\":[0,1,2,0]}]}]}]}]}", "whole triangles")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\"}],\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"vertices\":[0,0],\"uvs\":[0,0],\"weights\":[1000000000,0,1]}]}]}]}]}", "names 1E+09 bones")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\"}],\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"vertices\":[0,0],\"uvs\":[0,0],\"weights\":[1,7,1]}]}]}]}]}", "names bone 7")]
    [InlineData("{\"armature\":[{\"bone\":[{\"name\":\"a\"}],\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"vertices\":[0,0,1,1],\"uvs\":[0,0,1,1],\"weights\":[1,0,1]}]}]}]}]}", "weights for 1 of its 2")]
    [InlineData("{\"armature\":[{\"name\":\"a\"},{\"name\":\"a\"}]}", "two armatures")]
    public void DamagedSkeletonsGiveNothingWithOneWarning(string json, string reason)
    {
        var factory = new DragonBonesFactory();
        using (Log.Capture(out var log))
        {
            Assert.Null(factory.ParseDragonBonesData(HeroFixture.Parse(json), "bad"));
            // Single demands exactly one line, so a damaged file may not produce a trail of
            // follow-up warnings.
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("'bad'", line.Message);
            Assert.Contains(reason, line.Message);
        }
        // A refused skeleton must not stay registered half read.
        Assert.Null(factory.GetDragonBonesData("bad"));
    }

    [Fact]
    public void UnsupportedFeaturesAreReadAndLoggedOncePerDataSet()
    {
        const string json = """
            {"armature":[{"name":"a","bone":[{"name":"b","inheritRotation":false}],"ik":[{"name":"k"}],
              "slot":[{"name":"s","parent":"b","blendMode":"add","color":{"rO":10}}],
              "skin":[{"slot":[{"name":"s","display":[{"type":"armature","name":"child"},{"type":"boundingBox","name":"box"}]}]}],
              "animation":[{"name":"x","ffd":[],"zOrder":{}},{"name":"y","ffd":[]}]}]}
            """;
        using (Log.Capture(out var log))
        {
            var data = new DragonBonesFactory().ParseDragonBonesData(HeroFixture.Parse(json), "odd");
            Assert.NotNull(data);
            // Both animations carry "ffd" and the other features come from different parts of the
            // file, yet they must be gathered into one line.
            var line = Assert.Single(log.Lines).Message;
            foreach (var feature in new[] { "IK", "inherit", "blend", "colour offsets", "child armatures", "bounding boxes", "deform", "z-order" })
                Assert.Contains(feature, line);
            Assert.Equal(DbDisplayType.Other, data.GetArmature("a")!.DefaultSkin!.GetDisplays("s")![0].Type);
        }
    }

    [Fact]
    public void CutOrFlippedFilesGiveDataOrNothingNeverAnException()
    {
        var factory = new DragonBonesFactory();
        // The fixed seed makes the altered files the same on repeated runs, so a failure can be
        // reproduced.
        var random = new Random(43);
        foreach (var original in new[] { HeroFixture.SkeletonBytes, HeroFixture.AtlasBytes })
        {
            // Cuts the file at every length from 0 up to one byte short of the whole.
            var variants = Enumerable.Range(0, original.Length).Select(n => original[..n]).ToList();
            for (int i = 0; i < 400; i++)
            {
                var flipped = (byte[])original.Clone();
                // Flips three randomly chosen bits. Single-bit changes often leave the JSON
                // readable but alter a name, number or key, which takes them past the JSON reader
                // and into the runtime's own checks.
                for (int k = 0; k < 3; k++)
                    flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                variants.Add(flipped);
            }
            using (Log.Capture(out _))
            {
                foreach (var bytes in variants)
                {
                    System.Text.Json.JsonElement json;
                    try
                    {
                        json = HeroFixture.Parse(bytes);
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        // Text that is not JSON is the reader's concern, not the factory's, so it
                        // is passed over.
                        continue;
                    }
                    // The same element goes to both parsers, so each also meets well-formed JSON
                    // of the wrong kind.
                    factory.ParseDragonBonesData(json, "fuzz");
                    factory.ParseTextureAtlasData(json, null, "fuzz");
                    // Data that was accepted must also survive being built and posed, since a bad
                    // index or parent could otherwise surface only there.
                    if (factory.GetDragonBonesData("fuzz") is { } data)
                    {
                        foreach (var name in data.ArmatureNames)
                            factory.BuildArmatureComponent(name, "fuzz")?.Armature.AdvanceTime(0);
                    }
                    // The name is reused, so both registrations are cleared to keep one variant's
                    // data from reaching the next.
                    factory.RemoveDragonBonesData("fuzz");
                    factory.RemoveTextureAtlasData("fuzz");
                }
            }
        }
    }
}
