/*
 * Checks the Spine runtime without reading pixels: parsing of skeletons and atlases, bone
 * transforms, mesh building, skins, logging and the rejection of damaged input. Most tests start
 * from HeroFixture, whose small skeleton has corners that can be worked out by hand; the others
 * write short JSON against an empty atlas. Tests that create a SpineSkeletonComponent first open a
 * Runtime on a manual clock. They then read the component's renderers, one per run of neighbouring
 * slots that share an atlas page.
 */
using System.Numerics;
using System.Text;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Testing;
using Narravex.Platform.Timing;

namespace Narravex.Player.Tests.Nodes.Spine;

public class SpineRuntimeTests
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Drops z, which carries no pose information in these comparisons.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void ParsedValuesMatchTheFixture()
    {
        var data = HeroFixture.Data();
        Assert.Equal(["root", "body", "arm"], data.Bones.Select(b => b.Name));
        Assert.Equal([null, "root", "body"], data.Bones.Select(b => b.Parent?.Name));
        var arm = data.FindBone("arm")!;
        Assert.Equal((10f, 30f, 90f, 30f), (arm.X, arm.Y, arm.Rotation, arm.Length));
        Assert.Equal(["body:body:body", "head:body:head", "arm:arm:arm", "cape:body:cape"],
            data.Slots.Select(s => $"{s.Name}:{s.Bone.Name}:{s.AttachmentName}"));
        Assert.Equal(["default", "red"], data.Skins.Select(s => s.Name));

        var atlas = Assert.Single(data.Atlases);
        Assert.Equal(["hero.png:128x64", "hero2.png:16x64"], atlas.Pages.Select(p => $"{p.Name}:{p.Width}x{p.Height}"));
        // A page's material must hold that page's own texture, because runs are split and drawn by
        // material.
        Assert.All(atlas.Pages, p => Assert.Same(p.Texture, p.Material.MainTexture));
        var head = atlas.FindRegion("head")!;
        // The trimmed 16 × 16 picture sits 4 in from the lower left of its 24 × 24 original, which
        // leaves 4 on the other sides too (4 + 16 + 4 = 24).
        Assert.Equal((46, 2, 16, 16, 24, 24, 4, 4, false), (head.X, head.Y, head.Width, head.Height, head.OriginalWidth, head.OriginalHeight, head.OffsetX, head.OffsetY, head.Rotate));
        var armRegion = atlas.FindRegion("arm")!;
        // Width and height are those of the upright region; since it is packed turned, it takes up
        // 8 × 30 on the page.
        Assert.Equal((2, 2, 30, 8, true, "hero2.png"), (armRegion.X, armRegion.Y, armRegion.Width, armRegion.Height, armRegion.Rotate, armRegion.Page.Name));

        var cape = Assert.IsType<SpineMeshAttachment>(data.DefaultSkin!.GetAttachment(data.FindSlot("cape")!.Index, "cape"));
        Assert.Equal(4, cape.VertexCount);
        // The list gives a bone count for each vertex and then that many bone indices: two
        // vertices on bone 1 alone, then two on bones 1 and 2.
        Assert.Equal([1, 1, 1, 1, 2, 1, 2, 2, 1, 2], cape.Bones!);
        Assert.Equal([0, 1, 2, 1, 3, 2], cape.Triangles);
        // The red skin keeps the name "body" in slot 0 and changes only the path, which is how a
        // skin swaps a picture without touching the slot.
        var red = Assert.IsType<SpineRegionAttachment>(data.FindSkin("red")!.GetAttachment(0, "body"));
        Assert.Equal("body-red", red.Path);
    }

    /// <summary>
    /// The rows go from a plain offset through rotation with uneven scale and shear to a mirrored x
    /// axis, where the negative scale flips the handedness.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Poses() => new()
    {
        // x, y, rotation, scaleX, scaleY, shearX, shearY of the child bone (the parent is fixed)
        { 3, 4, 0, 1, 1, 0, 0 },
        { 3, 4, 45, 1.5f, 1, 0, 0 },
        { -2, 7, 120, 0.5f, 2, 15, -25 },
        { 0, 0, -90, -1, 1, 0, 30 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldTransformsAreTheParentsTimesTheLocalMatrices(float x, float y, float rotation, float scaleX, float scaleY, float shearX, float shearY)
    {
        // Invariant formatting keeps 1.5 from being written as "1,5" under some cultures, which
        // would break the JSON. With two dollar signs, single braces stay literal and double
        // braces insert values.
        string json = FormattableString.Invariant($$"""
            { "bones": [
                { "name": "root", "x": 5, "y": 6, "rotation": 30, "scaleX": 2, "scaleY": 0.5, "shearX": 10, "shearY": -20 },
                { "name": "child", "parent": "root", "x": {{x}}, "y": {{y}}, "rotation": {{rotation}}, "scaleX": {{scaleX}}, "scaleY": {{scaleY}}, "shearX": {{shearX}}, "shearY": {{shearY}} }
              ] }
            """);
        // No update follows, so the world values read below must already be in place when the
        // constructor returns.
        var skeleton = new SpineSkeleton(SpineSkeletonData.Create(json, EmptyAtlas()));

        // Column vectors: [a b tx; c d ty], built independently of the runtime.
        static Matrix3x2 Local(float x, float y, float r, float sx, float sy, float shx, float shy)
        {
            // Shear turns each axis on its own: x by rotation + shearX, y by rotation + 90 +
            // shearY. The root's axes therefore point at 40° and 100°, not at right angles.
            double rx = (r + shx) * Math.PI / 180, ry = (r + 90 + shy) * Math.PI / 180;
            // Matrix3x2 is row-vector: M11 M12 is the image of x, M21 M22 of y.
            return new Matrix3x2((float)(Math.Cos(rx) * sx), (float)(Math.Sin(rx) * sx), (float)(Math.Cos(ry) * sy), (float)(Math.Sin(ry) * sy), x, y);
        }
        var parent = Local(5, 6, 30, 2, 0.5f, 10, -20);
        // With row vectors the local matrix comes first. For the first row the child's offset (3,
        // 4) lands at about (9.249, 11.826).
        var world = Local(x, y, rotation, scaleX, scaleY, shearX, shearY) * parent;
        var child = skeleton.FindBone("child")!;
        // The runtime's a and b form the top row of a column-vector matrix, so they match M11 and
        // M21, not M11 and M12.
        Near(new Vector2(world.M11, world.M21), new Vector2(child.A, child.B), "a, b");
        Near(new Vector2(world.M12, world.M22), new Vector2(child.C, child.D), "c, d");
        Near(world.Translation, new Vector2(child.WorldX, child.WorldY), "translation");
    }

    [Fact]
    public void MeshesPlaceTheRotatedAndTrimmedRegionsAndTheWeightedCape()
    {
        using var runtime = new Runtime(new ManualClock());
        var component = SpineSkeletonComponent.Create(HeroFixture.Data());
        // The meshes are read without an Update, so Create has to build them itself.
        var runs = component.Renderers.ToArray();
        // body + head on page 1, arm on page 2, cape on page 1 again: three runs in draw order.
        Assert.Equal([8, 4, 4], runs.Select(r => r.Mesh!.VertexCount));
        Assert.Equal(["hero.png", "hero2.png", "hero.png"], runs.Select(r => r.SharedMaterial!.Name));
        // A run lies 1e-4 further towards negative z than the one before it, so no two runs share
        // a depth.
        Assert.Equal([0f, -1e-4f, -2e-4f], runs.Select(r => r.Transform.LocalPosition.Z));

        var first = runs[0].Mesh!;
        // Head: 24 × 24 trimmed to 16 × 16 at offset 4, 52 up the body bone at (30, 10).
        Vector2[] head = [new(22, 54), new(22, 70), new(38, 70), new(38, 54)];
        // Atlas y counts down from the top of the page while v counts up, hence 1 - y / 64. The
        // region covers y 2 to 18, so its lower edge is 1 - 18 / 64.
        Vector2[] headUv = [new(46 / 128f, 1 - 18 / 64f), new(46 / 128f, 1 - 2 / 64f), new(62 / 128f, 1 - 2 / 64f), new(62 / 128f, 1 - 18 / 64f)];
        for (int i = 0; i < 4; i++)
        {
            Near(head[i], Xy(first.Vertices[4 + i]), $"head corner {i}");
            Near(headUv[i], first.Uv[4 + i], $"head uv {i}");
        }

        // Arm: the bone at (40, 40) turned 90°, the region 15 along it, packed turned on a 16 × 64 page.
        Vector2[] arm = [new(44, 40), new(36, 40), new(36, 70), new(44, 70)];
        // On the page the turned region covers x 2 to 10 and y 2 to 32, so v runs from 1 - 32 / 64
        // = 0.5 up to 1 - 2 / 64.
        Vector2[] armUv = [new(10 / 16f, 0.5f), new(2 / 16f, 0.5f), new(2 / 16f, 1 - 2 / 64f), new(10 / 16f, 1 - 2 / 64f)];
        for (int i = 0; i < 4; i++)
        {
            Near(arm[i], Xy(runs[1].Mesh!.Vertices[i]), $"arm corner {i}");
            Near(armUv[i], runs[1].Mesh!.Uv[i], $"arm uv {i}");
        }

        // Cape: top corners on the body alone, bottom corners half body, half arm.
        Vector2[] cape = [new(18, 50), new(26, 50), new(19, 10), new(27, 10)];
        for (int i = 0; i < 4; i++)
            Near(cape[i], Xy(runs[2].Mesh!.Vertices[i]), $"cape vertex {i}");
        Assert.True(component.TryGetWorldBounds(out var bounds));
        // The box joins the runs: the cape gives the left edge at 18, the arm the right edge at
        // 44, and head and arm both reach 70.
        Near(new Vector2(18, 10), Xy(bounds.Min), "bounds min");
        Near(new Vector2(44, 70), Xy(bounds.Max), "bounds max");
    }

    [Fact]
    public void RebuildsThatHandTheirPositionsToTheMeshKeepEveryVertexThroughChangesOfSize()
    {
        using var runtime = new Runtime(new ManualClock());
        var component = SpineSkeletonComponent.Create(HeroFixture.Data());
        var skeleton = component.Skeleton;
        (Vector3[] Vertices, Vector2[] Uv, Bounds Box)[] Snapshot() =>
            component.Renderers.Select(r => (r.Mesh!.Vertices, r.Mesh.Uv, r.Mesh.Bounds)).ToArray();
        // Compares without a tolerance, since rebuilding an unchanged pose must repeat the same
        // floats exactly.
        void Same((Vector3[] Vertices, Vector2[] Uv, Bounds Box)[] expected)
        {
            var now = Snapshot();
            Assert.Equal(expected.Length, now.Length);
            for (int r = 0; r < now.Length; r++)
            {
                Assert.Equal(expected[r].Vertices, now[r].Vertices);
                Assert.Equal(expected[r].Uv, now[r].Uv);
                Assert.Equal(expected[r].Box, now[r].Box);
            }
        }
        var first = Snapshot();

        // Each rebuild gives the mesh the buffer it wrote and writes the next one into the mesh's former buffer.
        for (int i = 0; i < 3; i++)
            component.RebuildMesh();
        Same(first);

        // The cape leaves the last run and comes back: buffers of other sizes change hands on the way.
        var cape = skeleton.FindSlot("cape")!;
        var attachment = cape.Attachment;
        cape.Attachment = null;
        // Two rebuilds in a row, so that the empty mesh also goes through an exchange of buffers
        // before the cape returns.
        component.RebuildMesh();
        component.RebuildMesh();
        // Reads the child renderers directly, because component.Renderers leaves out a run that is
        // no longer used.
        Assert.Equal(0, component.EngineObject.GetComponentsInChildren<MeshRenderer>()[2].Mesh!.VertexCount);
        cape.Attachment = attachment;
        for (int i = 0; i < 3; i++)
            component.RebuildMesh();
        Same(first);
    }

    [Fact]
    public void RebuildsFollowColourAndAttachmentChangesAndUnusedRunsStayEnabledButEmpty()
    {
        using var runtime = new Runtime(new ManualClock());
        var component = SpineSkeletonComponent.Create(HeroFixture.Data());
        var skeleton = component.Skeleton;
        skeleton.Color = new Color(0.5f, 1, 1, 1);
        skeleton.FindSlot("body")!.Color = new Color(1, 0.5f, 1, 0.5f);
        skeleton.SetSkin("red");
        // With the cape gone nothing follows the arm, so the third run falls out of use.
        skeleton.FindSlot("cape")!.Attachment = null;
        // A rebuild from the pose as set by hand (a frame would apply the animation state over it first).
        component.RebuildMesh();
        component.RebuildMesh();

        var runs = component.Renderers.ToArray();
        Assert.Equal(2, runs.Length);
        // Vertex 0 belongs to the body: skeleton colour times slot colour, (0.5 * 1, 1 * 0.5, 1 *
        // 1, 1 * 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), runs[0].Mesh!.Colors![0]);
        // Vertex 4 is the first corner of the head, whose slot was left untinted, so only the
        // skeleton colour shows.
        Assert.Equal(new Color(0.5f, 1, 1, 1), runs[0].Mesh!.Colors![4]);
        // Rebuilds after a change of attachment take the new region's coordinates.
        Assert.Equal(((SpineRegionAttachment)skeleton.FindSlot("body")!.Attachment!).Uvs, runs[0].Mesh!.Uv[..4]);
        Assert.Equal("body-red", ((SpineRegionAttachment)skeleton.FindSlot("body")!.Attachment!).Path);
        var pool = component.EngineObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(3, pool.Count);
        // An unused renderer is emptied and not disabled; code that counts active runs must go by
        // component.Renderers.
        Assert.True(pool[2].Enabled);
        Assert.Equal(0, pool[2].Mesh!.VertexCount);
    }

    [Fact]
    public void RebuildingASteadyPoseAllocatesNothing()
    {
        using var runtime = new Runtime(new ManualClock());
        var component = SpineSkeletonComponent.Create(HeroFixture.Data());
        void Frames()
        {
            for (int i = 0; i < 100; i++)
                component.Update(1 / 30f);
        }
        // This pass runs outside the measurement, so one-time allocations such as growing buffers
        // are not counted.
        Frames();
        Assert.Equal(0, AllocationMeter.Least(Frames));
    }

    /// <summary>
    /// An empty second name means that only one skin is set. The head keeps its path throughout,
    /// while the body must go back from "body-red" to "body" when default follows red.
    /// </summary>
    public static TheoryData<string, string, string, string> SkinChanges() => new()
    {
        // skins set in turn, then what body and head show (slot attachment path)
        { "red", "", "body-red", "head" },
        { "red", "default", "body", "head" },
        { "default", "red", "body-red", "head" },
        { "red", "red", "body-red", "head" },
    };

    [Theory]
    [MemberData(nameof(SkinChanges))]
    public void SetSkinFollowsTheAttachmentRule(string first, string second, string body, string head)
    {
        var skeleton = new SpineSkeleton(HeroFixture.Data());
        skeleton.SetSkin(first);
        if (second.Length > 0)
            skeleton.SetSkin(second);
        Assert.Equal(body, ((SpineTexturedAttachment)skeleton.FindSlot("body")!.Attachment!).Path);
        Assert.Equal(head, ((SpineTexturedAttachment)skeleton.FindSlot("head")!.Attachment!).Path);
        // Going back to the setup pose has to look the attachment up through the current skin:
        // after "red" the emptied slot shows "body-red" again.
        skeleton.FindSlot("body")!.Attachment = null;
        skeleton.SetSlotsToSetupPose();
        Assert.Equal(body, ((SpineTexturedAttachment)skeleton.FindSlot("body")!.Attachment!).Path);
    }

    [Fact]
    public void AnUnknownSkinThrowsAndChangesNothing()
    {
        var skeleton = new SpineSkeleton(HeroFixture.Data());
        skeleton.SetSkin("red");
        var error = Assert.Throws<ArgumentException>(() => skeleton.SetSkin("nope"));
        // The whole message is compared, so passing a parameter name to ArgumentException would
        // fail here, as .NET appends it to the text.
        Assert.Equal("Skin not found: nope", error.Message);
        // The earlier skin is still in place, so the lookup has to fail before any state is
        // changed.
        Assert.Equal("red", skeleton.Skin!.Name);
    }

    [Fact]
    public void UnsupportedFeaturesAndMissingRegionsAreLoggedOnceEach()
    {
        // Several features occur twice on purpose, such as two IK constraints, two clipping
        // attachments and two blend modes, to show that repeats add no line. "gone" falls back to
        // its own name as path and "gone2" points to the same region, so the missing region is
        // reported once.
        const string json = """
            { "bones": [ { "name": "root" }, { "name": "a", "parent": "root", "transform": "noScale" }, { "name": "b", "parent": "root", "transform": "onlyTranslation" } ],
              "slots": [ { "name": "s", "bone": "a", "dark": "000000", "blend": "additive" }, { "name": "t", "bone": "b", "blend": "screen" } ],
              "ik": [ { "name": "k1" }, { "name": "k2" } ],
              "transform": [ { "name": "t1" } ],
              "skins": [ { "name": "default", "attachments": {
                "s": { "c1": { "type": "clipping" }, "c2": { "type": "clipping" }, "p": { "type": "point" }, "gone": { }, "gone2": { "path": "gone" } },
                "t": { "bb": { "type": "boundingbox" }, "path": { "type": "path" } } } } ] }
            """;
        using var scope = Log.Capture(out var log);
        var data = SpineSkeletonData.Create(json, EmptyAtlas());
        var lines = log.Lines.Select(l => l.Message).ToArray();
        foreach (var feature in new[] { "IK constraints", "transform constraints", "clipping attachments", "point attachments", "bounding-box attachments",
                     "path attachments", "two-colour tint", "slot blend modes other than normal", "bone transform modes other than normal" })
            Assert.Single(lines, l => l.Contains(feature, StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("lacks the regions gone", StringComparison.Ordinal));
        // Nine features and one line for the missing region make ten, so any additional message
        // fails the test.
        Assert.Equal(10, lines.Length);
        // Kept, but drawing nothing.
        Assert.Null(((SpineRegionAttachment)data.DefaultSkin!.GetAttachment(0, "gone")!).Region);
    }

    /// <summary>
    /// The mesh rows depend on how vertices are read: as many values as uvs means plain x, y pairs;
    /// otherwise a bone count comes first, followed by bone, x, y and weight for each bone. [1, 5,
    /// 0, 0, 1] thus names bone 5 where only bone 0 exists, and [3, 0, 0, 0, 1] promises three
    /// bones but holds one.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "not JSON", "{ \"bones\": [" },
        { "not an object", "[1, 2]" },
        { "parent listed later", """{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""" },
        { "slot on no bone", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""" },
        { "number as text", """{ "bones": [ { "name": "a", "x": "7" } ] }""" },
        { "unknown attachment type", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": [ { "name": "default", "attachments": { "s": { "x": { "type": "sprite" } } } } ] }""" },
        { "triangle beyond the vertices", Mesh("[0,0, 1,0, 0,1]", "[0, 1, 3]", "[0,0, 1,0, 0,1]") },
        { "partial triangle", Mesh("[0,0, 1,0, 0,1]", "[0, 1]", "[0,0, 1,0, 0,1]") },
        { "weight on an absent bone", Mesh("[0,0]", "[]", "[1, 5, 0, 0, 1]") },
        { "bone count beyond the values", Mesh("[0,0]", "[]", "[3, 0, 0, 0, 1]") },
        { "fractional bone count", Mesh("[0,0]", "[]", "[1.5, 0, 0, 0, 1]") },
        { "values left over", Mesh("[0,0]", "[]", "[1, 0, 0, 0, 1, 7]") },
        { "odd uvs", Mesh("[0,0,1]", "[]", "[0,0]") },
        { "linked mesh without parent", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": [ { "name": "default", "attachments": { "s": { "l": { "type": "linkedmesh", "parent": "none" } } } } ] }""" },
        { "too deep", new string('[', 100) + new string(']', 100) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedSkeletonsThrowInvalidData(string what, string json)
    {
        // Recording the exception instead of asserting its type directly lets the failure text
        // name the damaged case.
        var error = Record.Exception(() => SpineSkeletonData.Create(json, EmptyAtlas()));
        Assert.True(error is InvalidDataException, $"{what}: {error?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void DamagedAtlasesThrowInvalidData()
    {
        var source = SkeletalShader.CreateMaterial();
        // In turn: a size that is no number, an xy with one value, a rotation of 45, a size line
        // where a page name belongs, and a negative size.
        foreach (var text in new[] { "\nhero.png\nsize: 64, x\n", "\nhero.png\nr\n  xy: 1\n", "\nhero.png\nr\n  rotate: 45\n", "\nsize: 1, 1\n", "\nhero.png\nr\n  size: -1, 4\n" })
            Assert.Throws<InvalidDataException>(() => SpineAtlas.Create(text, [], source));
    }

    [Fact]
    public void APageWithoutItsTextureDrawsNothingAndIsLoggedOnce()
    {
        using var runtime = new Runtime(new ManualClock());
        var files = HeroFixture.Files();
        using var scope = Log.Capture(out var log);
        // Only the first page gets its texture, which leaves the arm's page without one. The line
        // ends become CRLF, so the parser has to accept those as well.
        var atlas = SpineAtlas.Create(files.Atlas.Replace("\n", "\r\n", StringComparison.Ordinal), HeroFixture.Textures(files)[..1], SkeletalShader.CreateMaterial());
        var component = SpineSkeletonComponent.Create(SpineSkeletonData.Create(files.Skeleton, atlas));
        // Draws once more after Create, so the single log line checked below also shows that a
        // later rebuild stays quiet.
        component.Update(0);
        // Body, head and cape join one run once the arm between them draws nothing.
        Assert.Equal([12], component.Renderers.Select(r => r.Mesh!.VertexCount));
        Assert.Single(log.Lines, l => l.Message.Contains("hero2.png", StringComparison.Ordinal));
    }

    [Fact]
    public void ARunBeyondSixteenBitIndicesDrawsNothingWithOneWarning()
    {
        using var runtime = new Runtime(new ManualClock());
        // One vertex more than a run may hold, the smallest mesh that must be refused.
        int count = SpineSkeletonComponent.MaxRunVertices + 1;
        var uvs = string.Join(",", Enumerable.Repeat("0,0", count));
        // The same list serves as uvs and vertices, so their lengths agree and the mesh is read as
        // unweighted. The region is "head", which exists in the atlas; with an absent region the
        // mesh would stay empty for another reason.
        string json = Mesh($"[{uvs}]", "[0, 1, 2]", $"[{uvs}]", region: "head");
        var files = HeroFixture.Files();
        var atlas = SpineAtlas.Create(files.Atlas, HeroFixture.Textures(files), SkeletalShader.CreateMaterial());
        using var scope = Log.Capture(out var log);
        var component = SpineSkeletonComponent.Create(SpineSkeletonData.Create(json, atlas));
        component.Update(0);
        component.Update(0);
        // The refused run still counts among the renderers, but its mesh is empty.
        Assert.Equal(0, Assert.Single(component.Renderers).Mesh!.VertexCount);
        Assert.Single(log.Lines, l => l.Message.Contains("65536 vertices", StringComparison.Ordinal));
    }

    /// <summary>
    /// Has no pages and so no regions, which is enough for tests that look only at parsing or
    /// bones.
    /// </summary>
    private static SpineAtlas EmptyAtlas() => SpineAtlas.Create("", [], SkeletalShader.CreateMaterial());

    /// <summary>
    /// Builds a skeleton with one bone, one slot and one mesh attachment. The lists are inserted as
    /// raw text, so callers can pass malformed ones; the default region "m" is not in the empty
    /// atlas.
    /// </summary>
    private static string Mesh(string uvs, string triangles, string vertices, string region = "m") =>
        new StringBuilder()
            .Append("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "m" } ], "skins": [ { "name": "default", "attachments": { "s": { "m": { "type": "mesh", "path": """)
            .Append('"').Append(region).Append("\", \"uvs\": ").Append(uvs).Append(", \"triangles\": ").Append(triangles).Append(", \"vertices\": ").Append(vertices)
            .Append(" } } } } ] }").ToString();
}
