namespace Narravex.Platform.Rendering;

/// <summary>The graphics interfaces a device draws with.</summary>
public enum GraphicsDeviceType
{
    /// <summary>Desktop OpenGL, core profile (this desktop's raylib device).</summary>
    OpenGLCore,
    /// <summary>OpenGL ES 2 (phones).</summary>
    OpenGLES2,
    /// <summary>OpenGL ES 3 (phones).</summary>
    OpenGLES3,
    /// <summary>Vulkan (phones).</summary>
    Vulkan,
}

/// <summary>What the machine and its graphics device can afford: texture size, memory, render-target formats.</summary>
public static class SystemInfo
{
    /// <summary>Facts that replace the real ones for one flow (tests simulate other devices with this).</summary>
    /// <remarks>A null <paramref name="TextureFormats"/> or <paramref name="GraphicsApi"/> leaves the device's own answer.</remarks>
    public sealed record Facts(
        int MaxTextureSize,
        int SystemMemorySize,
        IReadOnlySet<RenderTextureFormat> RenderTargetFormats,
        IReadOnlySet<TextureFormat>? TextureFormats = null,
        GraphicsDeviceType? GraphicsApi = null);

    private static readonly AsyncLocal<Facts?> FlowOverride = new();
    private static readonly Lazy<int> MemoryMb = new(ReadSystemMemoryMb);

    /// <summary>The largest texture side the current graphics device accepts, in pixels.</summary>
    public static int MaxTextureSize => FlowOverride.Value?.MaxTextureSize ?? Graphics.Device.Capabilities.MaxTextureSize;

    /// <summary>The graphics interface in use: OpenGL core on this desktop.</summary>
    public static GraphicsDeviceType GraphicsApi => FlowOverride.Value?.GraphicsApi ?? GraphicsDeviceType.OpenGLCore;

    /// <summary>The machine's physical memory in whole megabytes.</summary>
    public static int SystemMemorySize => FlowOverride.Value?.SystemMemorySize ?? MemoryMb.Value;

    /// <summary>True when the current device can draw into a render texture of this format.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (format == RenderTextureFormat.Default)
            return true;
        var formats = FlowOverride.Value?.RenderTargetFormats ?? Graphics.Device.Capabilities.RenderTargetFormats;
        return formats.Contains(format);
    }

    /// <summary>True when the current device can show textures of this format.</summary>
    public static bool SupportsTextureFormat(TextureFormat format)
    {
        var formats = FlowOverride.Value?.TextureFormats ?? Graphics.Device.Capabilities.TextureFormats;
        return formats?.Contains(format) ?? true;
    }

    /// <summary>Makes the current flow see <paramref name="facts"/> until the returned scope is disposed.</summary>
    public static IDisposable Simulate(Facts facts)
    {
        var previous = FlowOverride.Value;
        FlowOverride.Value = facts;
        return new Scope(() => FlowOverride.Value = previous);
    }

    private static int ReadSystemMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb))
                    return (int)(kb / 1024);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private sealed class Scope(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
