/*
 * Builds a small skeletal character as source data, writes it to atlas text, skeleton JSON and PNG
 * pages, and loads those back into runtime data. Character feeds Files, Files feeds Textures, and
 * Data joins all of it into a SpineSkeletonData. Tests therefore exercise the writer and the
 * loader together. The positions, angles and key times here are the basis of numbers written out
 * in the tests, so changing one means recalculating those.
 */
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.StoryBuilder.Spine;

namespace Narravex.Player.Tests.Nodes.Spine;

/// <summary>
/// The test character "hero": bones root, body (moved up) and arm (turned 90° on the body); slots body, head, arm and
/// cape drawn in that order, the cape a mesh weighted to body and arm; skins "default" and "red"; two pages, the arm
/// packed turned and the head trimmed.
/// </summary>
internal static class HeroFixture
{
    /// <summary>
    /// These match the hex colours of the pictures in Character, channel by channel: 0x99 is 153,
    /// and 153 / 255 = 0.6, which gives DarkRed for "#990000". Change a colour in both places.
    /// </summary>
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color DarkRed = new(0.6f, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Cyan = new(0, 1, 1, 1);
    public static readonly Color Yellow = new(1, 1, 0, 1);

    /// <summary>
    /// In the setup pose the body bone stands at (30, 10). The arm's (10, 30) is relative to the
    /// body, so it starts at (40, 40), and its 90° turn makes its own x axis point up. Animations
    /// left null stay null here; it is Files that fills in the default ones.
    /// </summary>
    public static SpineCharacter Character(string output = "chars/hero", SpineAnimationSource[]? animations = null) => new()
    {
        @out = output,
        bones =
        [
            new SpineBoneSource { name = "root" },
            new SpineBoneSource { name = "body", parent = "root", x = 30, y = 10, length = 40 },
            new SpineBoneSource { name = "arm", parent = "body", x = 10, y = 30, rotation = 90, length = 30 },
        ],
        pictures =
        [
            new SpinePictureSource { name = "body", page = 0, w = 20, h = 40, color = "#ff0000" },
            new SpinePictureSource { name = "body-red", page = 0, w = 20, h = 40, color = "#990000" },
            new SpinePictureSource { name = "head", page = 0, w = 24, h = 24, trim = 4, color = "#00ff00" },
            new SpinePictureSource { name = "cape", page = 0, w = 16, h = 16, color = "#ffff00" },
            new SpinePictureSource { name = "arm", page = 1, w = 30, h = 8, rotate = true, color = "#0000ff", color2 = "#00ffff" },
        ],
        slots =
        [
            new SpineSlotSource { name = "body", bone = "body", attachment = "body" },
            new SpineSlotSource { name = "head", bone = "body", attachment = "head" },
            new SpineSlotSource { name = "arm", bone = "arm", attachment = "arm" },
            new SpineSlotSource { name = "cape", bone = "body", attachment = "cape" },
        ],
        skins =
        [
            new SpineSkinSource
            {
                // Holds an attachment for each of the four slots, while "red" lists the body
                // alone. Both skins use the attachment name "body", so the slot needs no change
                // when the skin does: only the picture behind the name differs.
                name = "default",
                regions =
                [
                    new SpineRegionSource { slot = "body", name = "body", picture = "body", y = 20 },
                    new SpineRegionSource { slot = "head", name = "head", picture = "head", y = 52 },
                    new SpineRegionSource { slot = "arm", name = "arm", picture = "arm", x = 15 },
                ],
                meshes =
                [
                    new SpineMeshSource
                    {
                        // The weights of each vertex add up to 1, and each weight's x and y are in
                        // its own bone's space. Vertex 2 in the setup pose: the body gives (30 -
                        // 12, 10 + 0) = (18, 10); the arm, turned 90°, maps (-30, 20) to (-20,
                        // -30) and so gives (40 - 20, 40 - 30) = (20, 10). Half of each makes (19,
                        // 10), the point the deform test starts from. The two triangles share the
                        // edge between vertices 1 and 2.
                        slot = "cape", name = "cape", picture = "cape", triangles = [0, 1, 2, 1, 3, 2],
                        vertices =
                        [
                            // Top corners follow the body; bottom corners half the body, half the arm.
                            new SpineMeshVertex { u = 0, v = 0, weights = [new SpineWeight { bone = "body", x = -12, y = 40, weight = 1 }] },
                            new SpineMeshVertex { u = 1, v = 0, weights = [new SpineWeight { bone = "body", x = -4, y = 40, weight = 1 }] },
                            new SpineMeshVertex { u = 0, v = 1, weights = [new SpineWeight { bone = "body", x = -12, y = 0, weight = 0.5f }, new SpineWeight { bone = "arm", x = -30, y = 20, weight = 0.5f }] },
                            new SpineMeshVertex { u = 1, v = 1, weights = [new SpineWeight { bone = "body", x = -4, y = 0, weight = 0.5f }, new SpineWeight { bone = "arm", x = -30, y = 12, weight = 0.5f }] },
                        ],
                    },
                ],
            },
            new SpineSkinSource
            {
                name = "red",
                regions = [new SpineRegionSource { slot = "body", name = "body", picture = "body-red", y = 20 }],
            },
        ],
        animations = animations,
    };

    /// <summary>
    /// "walk" (2 s): the arm turns from 0 to 90° and the body rises 10 and falls back; "wave" (1 s): the arm held at
    /// −30°; "blink": the head hidden from 0.5 s and the body's colour fading to half.
    /// </summary>
    public static SpineAnimationSource[] Animations =>
    [
        new SpineAnimationSource
        {
            // Keys are offsets from the setup pose: a rotate value of 90 puts the arm, set up at
            // 90°, at 180°. In translate keys value2 is the y part, so the body goes from 10 to 20
            // and back.
            name = "walk",
            bones =
            [
                new SpineBoneKeys { bone = "arm", timeline = "rotate", keys = [new SpineKey { time = 0, value = 0 }, new SpineKey { time = 2, value = 90 }] },
                new SpineBoneKeys { bone = "body", timeline = "translate", keys = [new SpineKey { time = 0 }, new SpineKey { time = 1, value2 = 10 }, new SpineKey { time = 2 }] },
            ],
        },
        new SpineAnimationSource
        {
            name = "wave",
            bones = [new SpineBoneKeys { bone = "arm", timeline = "rotate", keys = [new SpineKey { time = 0, value = -30 }, new SpineKey { time = 1, value = -30 }] }],
        },
        new SpineAnimationSource
        {
            name = "blink",
            slots =
            [
                new SpineSlotKeys { slot = "head", timeline = "attachment", keys = [new SpineKey { time = 0, name = "head" }, new SpineKey { time = 0.5f }] },
                new SpineSlotKeys { slot = "body", timeline = "color", keys = [new SpineKey { time = 0, color = "#ffffffff" }, new SpineKey { time = 1, color = "#ffffff80" }] },
            ],
        },
    ];

    /// <summary>
    /// Null selects the default Animations; pass an empty array to get a character without any.
    /// </summary>
    public static SpineCharacterFiles Files(SpineAnimationSource[]? animations = null) => SpineCharacterWriter.Write(Character(animations: animations ?? Animations));

    /// <summary>The page textures decoded from the written PNGs, named as the loader names them.</summary>
    public static Texture2D[] Textures(SpineCharacterFiles files) =>
        files.Pages.Select(p => PictureDecoder.DecodeRgba(p.Png)!.ToTexture(Path.GetFileNameWithoutExtension(p.Path), keepReadable: true)!).ToArray();

    public static SpineSkeletonData Data(SpineCharacterFiles? files = null)
    {
        // Written once and reused below, so that atlas, textures and skeleton come from the same
        // output. A test that needs the files itself passes them in.
        files ??= Files();
        // The atlas has to exist first, since the skeleton data is created against it.
        var atlas = SpineAtlas.Create(files.Atlas, Textures(files), SkeletalShader.CreateMaterial());
        return SpineSkeletonData.Create(files.Skeleton, atlas);
    }
}
