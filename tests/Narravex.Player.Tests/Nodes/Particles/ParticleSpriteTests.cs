/*
 * Checks the geometry and atlas lookups of particle images, both still and animated. GetCorners
 * and GetQuad describe where the image lies around the particle, while GetUVs and GetFrameRect say
 * which atlas texels it shows at a given age. The expected numbers are in image units and texels,
 * with y pointing up. MakeFrame builds the atlas entries and also serves the renderer, system and
 * scene tests, so a change to it shifts their expected values too.
 */
using System.Numerics;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

public class ParticleSpriteTests
{
    /// <summary>
    /// The width and height are those of the upright image; a turned frame swaps them in the stored
    /// region only. MakeFrame(2, 4, 16, 8, rotated: true) stores 8 × 16 but keeps a source size of
    /// 16 × 8.
    /// </summary>
    internal static Frame MakeFrame(float x, float y, float w, float h, bool rotated = false, float pivotX = 0.5f, float pivotY = 0.5f) => new()
    {
        frame = new PosSize { x = x, y = y, w = rotated ? h : w, h = rotated ? w : h },
        rotated = rotated,
        spriteSourceSize = new PosSize { w = w, h = h },
        pivot = new Pos { x = pivotX, y = pivotY },
    };

    /// <summary>
    /// The corners run top left, top right, bottom right, bottom left.
    /// </summary>
    private static Vector2[] Points(QuadCorners c) => [c.A, c.B, c.C, c.D];

    /// <summary>
    /// The quad is half width, half height and the centre's offset. For a 40 × 20 image with anchor
    /// (1, 0), x runs from -40 to 0 and y from 0 to 20, so the centre is (-20, 10).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, new float[] { -20, 10, 20, 10, 20, -10, -20, -10 }, new float[] { 20, 10, 0, 0 })]
    [InlineData(0f, 0f, 0.5f, 0.5f, new float[] { 0, 20, 40, 20, 40, 0, 0, 0 }, new float[] { 20, 10, 20, 10 })]
    // The pivot adds to the anchor, less 0.5: pivot (0, 0) with anchor 0.5 is anchor 0 with pivot 0.5.
    [InlineData(0.5f, 0.5f, 0f, 0f, new float[] { 0, 20, 40, 20, 40, 0, 0, 0 }, new float[] { 20, 10, 20, 10 })]
    [InlineData(1f, 0f, 0.5f, 0.5f, new float[] { -40, 20, 0, 20, 0, 0, -40, 0 }, new float[] { 20, 10, -20, 10 })]
    public void CornersAndQuadPlaceTheAnchorOnTheParticle(float anchorX, float anchorY, float pivotX, float pivotY, float[] corners, float[] quad)
    {
        var sprite = new StaticParticleSprite(MakeFrame(0, 0, 40, 20, pivotX: pivotX, pivotY: pivotY), anchorX, anchorY);

        Assert.Equal(corners, Points(sprite.GetCorners()).SelectMany(p => new[] { p.X, p.Y }));
        Assert.Equal(new Vector4(quad[0], quad[1], quad[2], quad[3]), sprite.GetQuad());
    }

    [Fact]
    public void UVCornersAndFrameRectFollowTheStoredRegion()
    {
        var plain = new StaticParticleSprite(MakeFrame(2, 4, 16, 8), 0.5f, 0.5f);
        Assert.Equal(new[] { new Vector2(2, 12), new Vector2(18, 12), new Vector2(18, 4), new Vector2(2, 4) }, Points(plain.GetUVs(0f)));
        // The age of 3 changes nothing for a still image.
        Assert.Equal(new Vector4(16, 8, 2, 4), plain.GetFrameRect(3f, out bool plainRotated));
        Assert.False(plainRotated);

        // Stored turned: the region is 8 wide and 16 high in the atlas for a 16 x 8 image.
        var turned = new StaticParticleSprite(MakeFrame(2, 4, 16, 8, rotated: true), 0.5f, 0.5f);
        // The first corner now maps to the region's high x and high y, and the others follow a
        // quarter turn round, so the image appears upright.
        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(10, 4), new Vector2(2, 4), new Vector2(2, 20) }, Points(turned.GetUVs(0f)));
        Assert.Equal(new Vector4(8, 16, 2, 4), turned.GetFrameRect(0f, out bool turnedRotated));
        Assert.True(turnedRotated);
        // The quad keeps the upright half size, 8 × 4.
        Assert.Equal(new Vector4(8, 4, 0, 0), turned.GetQuad());
    }

    /// <summary>
    /// The index is the age divided by the frame time, rounded down. Age 0.6 gives 6, which is held
    /// at the last frame, 4, or wraps to 6 - 5 = 1 when looping. Age 1e30 gives a quotient beyond
    /// an int and must still hold at 4, and a frame time of zero or less stays on frame 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, 0f, 0)]
    [InlineData(0.1f, false, 0.099f, 0)]
    [InlineData(0.1f, false, 0.25f, 2)]
    [InlineData(0.1f, false, 0.6f, 4)]
    [InlineData(0.1f, true, 0.6f, 1)]
    [InlineData(0.1f, true, 1.05f, 0)]
    [InlineData(0.1f, false, 1e30f, 4)]
    [InlineData(0f, false, 5f, 0)]
    [InlineData(-1f, true, 5f, 0)]
    public void FrameIndexCountsOnThenHoldsOrLoops(float frameTime, bool loop, float age, int expected)
    {
        var frames = Enumerable.Range(0, 5).Select(i => MakeFrame(i * 10, 0, 10, 10)).ToArray();
        var sprite = new AnimatedParticleSprite(frames, 0.5f, 0.5f, frameTime, loop);
        Assert.Equal(expected, sprite.FrameIndex(age));
    }

    [Fact]
    public void AnAnimationDrawsEveryFrameInTheFirstFramesQuad()
    {
        // The frames differ in size and the last is turned, so a quad taken from the current frame
        // instead of the first would show.
        var frames = new[] { MakeFrame(0, 0, 40, 20), MakeFrame(40, 0, 10, 10), MakeFrame(0, 20, 16, 8, rotated: true) };
        var sprite = new AnimatedParticleSprite(frames, 0f, 0f, 0.5f, loop: false);
        var first = new StaticParticleSprite(frames[0], 0f, 0f);

        foreach (float age in new[] { 0f, 0.7f, 1.2f })
        {
            Assert.Equal(first.GetCorners(), sprite.GetCorners());
            Assert.Equal(first.GetQuad(), sprite.GetQuad());
        }
        // At 0.5 per frame, age 0.7 falls in frame 1 and age 1.2 in frame 2.
        Assert.Equal(new StaticParticleSprite(frames[1], 0f, 0f).GetUVs(0f), sprite.GetUVs(0.7f));
        Assert.Equal(new Vector4(10, 10, 40, 0), sprite.GetFrameRect(0.7f, out bool second));
        Assert.False(second);
        Assert.Equal(new StaticParticleSprite(frames[2], 0f, 0f).GetUVs(0f), sprite.GetUVs(1.2f));
        Assert.Equal(new Vector4(8, 16, 0, 20), sprite.GetFrameRect(1.2f, out bool third));
        Assert.True(third);
    }
}
