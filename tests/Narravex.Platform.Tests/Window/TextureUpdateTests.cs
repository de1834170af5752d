using System.Numerics;
using Narravex.Platform.Rendering;
using Color = Narravex.Platform.Rendering.Color;
using Material = Narravex.Platform.Rendering.Material;
using Shader = Narravex.Platform.Rendering.Shader;
using Raylib_cs;
using Texture2D = Narravex.Platform.Rendering.Texture2D;

namespace Narravex.Platform.Tests.Window;

[Collection("Window")]
public class TextureUpdateTests
{
    private readonly WindowFixture _window;

    public TextureUpdateTests(WindowFixture window) => _window = window;

    // 63 pixels of 3 bytes make rows that are not a multiple of 4 bytes long, which GL's default unpacking misreads.
    [Theory]
    [InlineData(TextureFormat.RGB24, 63, 5, 3)]
    [InlineData(TextureFormat.RGBA32, 16, 8, 4)]
    public void ChangedPixelsOfTheSameLayoutRewriteTheSameGlTexture(TextureFormat format, int width, int height, int bytesPerPixel)
    {
        var (ids, last, expected) = _window.Run(() =>
        {
            using var device = Graphics.UseDevice(_window.Device);
            var texture = new Texture2D(width, height, format);
            var pixels = new byte[width * height * bytesPerPixel];
            var ids = new HashSet<uint>();
            try
            {
                for (int frame = 0; frame < 100; frame++)
                {
                    for (int i = 0; i < pixels.Length; i++)
                        pixels[i] = (byte)(i * 7 + frame * 13);
                    texture.LoadRawTextureData(pixels);
                    texture.Apply();
                    ids.Add(_window.Device.GlTextureId(texture));
                }
                var read = ReadBack(_window.Device.GlTextureId(texture), width, height, format, pixels.Length);
                return (ids, read, pixels);
            }
            finally
            {
                texture.Destroy();
            }
        });

        Assert.Single(ids);
        Assert.NotEqual(0u, ids.Single());
        Assert.Equal(expected, last);
    }

    [Fact]
    public void ANewSizeMakesANewGlTextureOfThatSize()
    {
        var (before, after, read) = _window.Run(() =>
        {
            using var device = Graphics.UseDevice(_window.Device);
            var texture = new Texture2D(4, 4, TextureFormat.RGB24);
            try
            {
                texture.Apply();
                var before = _window.Device.GlTextureId(texture);
                texture.Reinitialize(6, 2, TextureFormat.RGB24);
                var pixels = Enumerable.Range(0, 36).Select(i => (byte)(i * 5)).ToArray();
                texture.LoadRawTextureData(pixels);
                texture.Apply();
                var after = _window.Device.GlTextureId(texture);
                return (before, after, ReadBack(after, 6, 2, TextureFormat.RGB24, 36));
            }
            finally
            {
                texture.Destroy();
            }
        });

        Assert.NotEqual(0u, after);
        Assert.NotEqual(before, after);
        Assert.Equal(Enumerable.Range(0, 36).Select(i => (byte)(i * 5)), read);
    }

    [Fact]
    public unsafe void AnExternalTextureDrawsItsOwnersGlTextureAndLeavesItToItsOwnerWhenDestroyed()
    {
        // Bottom row first: red, green; blue, white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var (first, again) = _window.Run(() =>
        {
            using var device = Graphics.UseDevice(_window.Device);
            uint name;
            fixed (byte* p = rgba)
                name = Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1);
            try
            {
                var texture = Texture2D.CreateExternal(2, 2, TextureFormat.RGBA32, mipChain: false, linear: true, (IntPtr)name);
                Assert.False(texture.IsReadable);
                texture.Apply();
                var first = Draw(texture);
                texture.Destroy();
                return (first, Draw(Texture2D.CreateExternal(2, 2, TextureFormat.RGBA32, false, true, (IntPtr)name)));
            }
            finally
            {
                Rlgl.UnloadTexture(name);
            }
        });
        Assert.Equal(rgba, first);
        Assert.Equal(rgba, again);
    }

    private byte[] Draw(Texture2D texture)
    {
        var target = new RenderTexture(2, 2);
        try
        {
            var sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.Zero, 1f);
            var camera = new CameraInput(0f, ~0, CameraClearFlags.SolidColor, Color.Clear, target, Matrix4x4.Identity, CameraMath.Projection(1f, 1f));
            var item = new RenderItem(0, 0f, DrawKind.Sprite, new Material(Shader.Default), texture, sprite, null, Matrix4x4.CreateTranslation(-1f, -1f, 0f), Color.White);
            _window.Device.Execute(new RenderPlanner().Plan([camera], [item]));
            return _window.Device.ReadPixels(target);
        }
        finally
        {
            target.Destroy();
        }
    }

    private static unsafe byte[] ReadBack(uint id, int width, int height, TextureFormat format, int length)
    {
        var pixelFormat = format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(id, width, height, pixelFormat);
        try
        {
            return new ReadOnlySpan<byte>(pixels, length).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(pixels);
        }
    }
}
