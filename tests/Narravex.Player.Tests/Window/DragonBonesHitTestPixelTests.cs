using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Nodes.DragonBones;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Testing;

namespace Narravex.Player.Tests.Window;

[Collection("Window")]
public class DragonBonesHitTestPixelTests(WindowFixture window)
{
    private const int Size = 64;
    private const int HitLayer = 30;

    // The hero character at (32, 20) on layer "mid", playing <paramref name="animation"/>, with the hit-test camera
    // over the 64 x 64 stage installed.
    private static (Camera Camera, DragonbonesSceneObject Hero) PlaceHero(Texture2D texture, string? animation)
    {
        SceneNodes.ClearInternTable();
        var camera = new EngineObject("hit camera") { Layer = HitLayer }.AddComponent<Camera>();
        camera.Enabled = false;
        camera.CullingMask = 1 << HitLayer;
        camera.BackgroundColor = Color.Clear;
        camera.OrthographicSize = Size / 2f;
        camera.Transform.LocalPosition = new Vector3(Size / 2f, Size / 2f, -100);
        var node = new EngineObject("node type").AddComponent<DragonbonesNode>();
        node._shader = SkeletalShader.Get();
        DragonbonesNode.HitTestCamera = camera;
        var assets = new CharacterAssets();
        assets.Characters["hero_ske.json"] = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, texture)] };
        var top = new TransformObject("top", null);
        var hero = (DragonbonesSceneObject)node.Create(assets, new DragonbonesNode.Description { id = "hero", path = "hero_ske.json", layer = "mid", animation = animation }, top)!;
        top.GetLayerTransform("mid")!.LocalPosition = new Vector3(32, 20, 0);
        return (camera, hero);
    }

    [Fact]
    public void HitsAreOpaquePixelsAndTheCameraAndLayerComeBackAsTheyWere()
    {
        var result = window.Run(() =>
        {
            using var pictures = new PictureHarness(window.Device);
            var texture = pictures.Load(HeroFixture.Png, "hero_tex.png")!;
            texture.FilterMode = FilterMode.Point;
            using var stage = new PixelStage(window, Size, Size);
            var (camera, hero) = PlaceHero(texture, "idle");
            hero.Update(0.25f);   // the body rises by 2

            var before = (camera.Transform.Position, camera.OrthographicSize, hero.Armature!.EngineObject.Layer);
            bool hair = hero.HitTest(new Vector2(32.5f, 42.5f));
            bool gap = hero.HitTest(new Vector2(41.5f, 42.5f));
            bool besideHat = hero.HitTest(new Vector2(52.5f, 50.5f));
            bool outside = hero.HitTest(new Vector2(2.5f, 2.5f));
            var after = (camera.Transform.Position, camera.OrthographicSize, hero.Armature.EngineObject.Layer);

            var pixels = stage.Render();
            int i = (42 * Size + 32) * 4;
            var drawnHair = new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
            hero.Destroy();
            texture.Destroy();
            DragonbonesNode.HitTestCamera = null;
            // The hit tests gave their 1 x 1 target back to the shared pool; free it here, on the window's thread,
            // before a headless runtime's frame ends and tries to.
            RenderTexturePool.Shared.FreeIdle();
            return (hair, gap, besideHat, outside, before, after, drawnHair);
        });

        Assert.True(result.hair);
        Assert.False(result.gap);
        Assert.False(result.besideHat);
        Assert.False(result.outside);
        Assert.Equal(result.before, result.after);
        // The stage draws the idle pose where the CPU put it: the hair's red at half alpha, 2 above its setup place.
        Assert.True(Vector4.Distance(new Vector4(0xe0 / 255f * 0.5f, 0x20 / 255f * 0.5f, 0x20 / 255f * 0.5f, 0.25f), result.drawnHair) < 0.02f,
            $"hair drew {result.drawnHair}");
    }

    [Fact]
    public void EveryAnswerOverTheCharacterIsTheFullRendersAnswer()
    {
        var result = window.Run(() =>
        {
            using var pictures = new PictureHarness(window.Device);
            var texture = pictures.Load(HeroFixture.Png, "hero_tex.png")!;
            texture.FilterMode = FilterMode.Point;
            using var stage = new PixelStage(window, Size, Size);
            var (camera, hero) = PlaceHero(texture, null);
            hero.Animate("wave", 0.5f);   // the tail mesh turned by 45 degrees
            var full = new RenderTexture(1, 1);

            // The whole armature drawn into the pixel around the point, as a hit test without any slot left out.
            bool FullRender(Vector2 point)
            {
                var position = camera.Transform.Position;
                float size = camera.OrthographicSize;
                int layer = hero.Armature!.EngineObject.Layer;
                camera.Transform.Position = new Vector3(point.X, point.Y, position.Z);
                camera.OrthographicSize = 0.5f / (2f * camera.PixelHeight / size);
                camera.TargetTexture = full;
                hero.SetLayer(HitLayer);
                camera.Render();
                bool hit = Graphics.Device.ReadPixels(full)[3] > 0;
                hero.SetLayer(layer);
                camera.TargetTexture = null;
                camera.OrthographicSize = size;
                camera.Transform.Position = position;
                return hit;
            }

            hero.GetBounds(out var box);
            var differing = new List<Vector2>();
            int hits = 0, misses = 0;
            // Pixel centres and pixel corners, so edges that run through the sample point are met too.
            for (float y = MathF.Floor(box.Min.Y); y <= box.Max.Y; y += 0.5f)
            {
                for (float x = MathF.Floor(box.Min.X); x <= box.Max.X; x += 0.5f)
                {
                    var point = new Vector2(x, y);
                    if (x < box.Min.X || y < box.Min.Y)
                        continue;
                    bool answer = hero.HitTest(point);
                    if (answer != FullRender(point))
                        differing.Add(point);
                    if (answer) hits++; else misses++;
                }
            }
            var layers = hero.Armature!.Transform.Children.Select(c => c.EngineObject.Layer).Distinct().ToList();
            int heroLayer = hero.Armature.EngineObject.Layer;
            full.Destroy();
            hero.Destroy();
            texture.Destroy();
            DragonbonesNode.HitTestCamera = null;
            RenderTexturePool.Shared.FreeIdle();
            return (differing, hits, misses, layers, heroLayer);
        });

        Assert.Empty(result.differing);
        Assert.True(result.hits > 50 && result.misses > 50, $"{result.hits} hits and {result.misses} misses");
        Assert.Equal([result.heroLayer], result.layers);
    }
}
