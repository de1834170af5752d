/*
 * Calls a LibVlcFrameBuffer in the order a decoder would: AcceptFormat agrees a size and row
 * pitch, then each picture is written between LockBuffer and UnlockBuffer, and CopyInto moves it
 * to a texture. Everything runs on one thread, so the tests cover sizes, contents and refusals
 * rather than races. AcceptFormat returns 1 when it has a buffer for the size and 0 when it
 * refuses.
 */
using Narravex.Platform.Rendering;
using Narravex.Platform.Video;

namespace Narravex.Platform.Tests.Video;

/// <summary>The decoder's side of libvlc's format, lock and unlock callbacks, called the way libvlc calls them.</summary>
public class LibVlcFrameHandoverTests
{
    private static unsafe void Deliver(LibVlcFrameBuffer decoder, byte value, int length)
    {
        // The span trusts the length it is given, so it must match the agreed format: width × 3
        // bytes × height, 96 for 8×4.
        byte* buffer = decoder.LockBuffer();
        new Span<byte>(buffer, length).Fill(value);
        decoder.UnlockBuffer();
    }

    [Fact]
    public void ASecondFormatReplacesTheBufferAndTheTextureFollowsInPlace()
    {
        using var decoder = new LibVlcFrameBuffer(4096);
        uint width = 8, height = 4;
        Assert.Equal(1u, decoder.AcceptFormat(ref width, ref height, out uint pitch));
        Assert.Equal((8u, 4u, 24u), (width, height, pitch));
        Texture2D? texture = null;
        // No picture has been delivered yet, so there is nothing to copy.
        Assert.False(decoder.CopyInto(ref texture, "clip"));
        Deliver(decoder, 7, 8 * 4 * 3);
        Assert.True(decoder.CopyInto(ref texture, "clip"));
        // A picture is handed over once; a second copy needs a new delivery.
        Assert.False(decoder.CopyInto(ref texture, "clip"));
        var first = texture!;
        Assert.Equal((8, 4, TextureFormat.RGB24), (first.Width, first.Height, first.Format));
        Assert.All(first.GetRawTextureData().ToArray(), b => Assert.Equal(7, b));

        width = 6;
        height = 2;
        Assert.Equal(1u, decoder.AcceptFormat(ref width, ref height, out pitch));
        Assert.Equal(18u, pitch);
        Deliver(decoder, 9, 6 * 2 * 3);
        Assert.True(decoder.CopyInto(ref texture, "clip"));
        Assert.Same(first, texture);
        Assert.Equal((6, 2), (first.Width, first.Height));
        Assert.All(first.GetRawTextureData().ToArray(), b => Assert.Equal(9, b));
    }

    [Fact]
    public void TheVisibleSizeReplacesThePaddedSizeLibVlcAnnounces()
    {
        using var decoder = new LibVlcFrameBuffer(4096);
        decoder.SetVisibleSize(64, 48);
        uint width = 64, height = 64;
        Assert.Equal(1u, decoder.AcceptFormat(ref width, ref height, out uint pitch));
        Assert.Equal((64u, 48u, 192u), (width, height, pitch));
        Assert.Equal((64, 48), decoder.FrameSize);
    }

    /// <summary>
    /// One past the limit, zero, and values that would read as -1 if the message were built from
    /// signed numbers.
    /// </summary>
    [Theory]
    [InlineData(4097u, 16u)]
    [InlineData(0u, 16u)]
    [InlineData(uint.MaxValue, uint.MaxValue)]
    public void AnAbsurdSizeGetsNoBufferAndRecordsTheError(uint width, uint height)
    {
        using var decoder = new LibVlcFrameBuffer(4096);
        uint w = width, h = height;
        Assert.Equal(0u, decoder.AcceptFormat(ref w, ref h, out _));
        Assert.Equal((0, 0), decoder.FrameSize);
        Assert.Equal($"video frame {width}×{height} is too large", decoder.Error);
    }
}
