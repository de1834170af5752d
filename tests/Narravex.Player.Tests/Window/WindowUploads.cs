using Narravex.Platform.Rendering;

namespace Narravex.Player.Tests.Window;

/// <summary>
/// A headless runtime's device whose texture uploads go to the test window's device, so pictures the code loads and
/// makes unreadable (banners, thumbnails) still draw in <see cref="UiPictures"/>. Everything else is headless. A
/// texture uploaded here must not be destroyed off the window thread: its device copy belongs to the window.
/// </summary>
internal sealed class WindowUploads(WindowFixture window, int screenWidth, int screenHeight) : IGraphicsDevice
{
    private readonly NullGraphicsDevice _headless = new(screenWidth, screenHeight);

    public GraphicsCapabilities Capabilities => _headless.Capabilities;

    public int ScreenWidth => _headless.ScreenWidth;

    public int ScreenHeight => _headless.ScreenHeight;

    public void Upload(Texture2D texture) => window.Run(() => window.Device.Upload(texture));

    public void Create(RenderTexture target) => _headless.Create(target);

    public void Release(Texture2D texture) => window.Run(() => window.Device.Release(texture));

    public void Release(RenderTexture target) => _headless.Release(target);

    public void Release(Mesh mesh) => _headless.Release(mesh);

    public void Execute(RenderPlan plan) => _headless.Execute(plan);

    public byte[] ReadPixels(RenderTexture target) => _headless.ReadPixels(target);

    public float[] ReadPixelsFloat(RenderTexture target) => _headless.ReadPixelsFloat(target);
}
