using System.Runtime.InteropServices;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Video;

/// <summary>
/// The one frame buffer a libvlc media player renders RV24 frames into, through libvlc's format, lock and unlock
/// callbacks, and the hand-over of the newest frame to a texture on the main thread. The frame lock is held by
/// libvlc's decoder from lock to unlock while it writes a frame, by the format callback while it makes the buffer,
/// and by the main thread while it copies.
/// </summary>
public sealed unsafe class LibVlcFrameBuffer : IDisposable
{
    // Taken in the lock callback and given back in the unlock callback, on whichever threads libvlc uses; a monitor
    // must be released by the thread that took it, a semaphore need not be.
    private readonly SemaphoreSlim _frameLock = new(1, 1);
    private readonly int _maxTextureSize;
    private GCHandle _self;
    private int _visibleWidth;
    private int _visibleHeight;
    private string? _error;

    // Guarded by the frame lock.
    private byte* _buffer;
    private int _width;
    private int _height;
    private volatile bool _frameReady;

    /// <summary>A buffer that refuses frames a texture of side <paramref name="maxTextureSize"/> could not hold.</summary>
    public LibVlcFrameBuffer(int maxTextureSize) => _maxTextureSize = maxTextureSize;

    /// <summary>Why a frame format was refused or a callback failed, null while none was.</summary>
    public string? Error => Volatile.Read(ref _error);

    /// <summary>True when libvlc has written a frame the main thread has not copied yet (read without the lock).</summary>
    public bool FrameReady => _frameReady;

    /// <summary>The frame size the buffer holds, (0, 0) before the format is known.</summary>
    public (int Width, int Height) FrameSize
    {
        get
        {
            _frameLock.Wait();
            try
            {
                return (_width, _height);
            }
            finally
            {
                _frameLock.Release();
            }
        }
    }

    /// <summary>
    /// The video's own size, when it is known before playback: the format callback writes it over the size libvlc
    /// announces, which for some decoders is padded and would make libvlc stretch the picture into the buffer.
    /// </summary>
    public void SetVisibleSize(int width, int height)
    {
        Volatile.Write(ref _visibleWidth, width);
        Volatile.Write(ref _visibleHeight, height);
    }

    /// <summary>Hands the buffer's callbacks to <paramref name="player"/>; call before it plays, on the main thread.</summary>
    public void Attach(LibVlc vlc, IntPtr player)
    {
        if (!_self.IsAllocated)
            _self = GCHandle.Alloc(this);
        vlc.VideoSetCallbacks(player, &LockFrame, &UnlockFrame, &Display, GCHandle.ToIntPtr(_self));
        vlc.VideoSetFormatCallbacks(player, &Format, &Cleanup);
    }

    /// <summary>
    /// Copies the newest frame, if one came since the last copy, into <paramref name="texture"/>: an RGB24 texture of
    /// the frame size made at the first frame and reshaped in place when the size changes. True when it copied.
    /// </summary>
    public bool CopyInto(ref Texture2D? texture, string name)
    {
        if (!_frameReady)
            return false;
        _frameLock.Wait();
        try
        {
            _frameReady = false;
            if (_buffer == null || _width <= 0 || _height <= 0)
                return false;
            if (texture == null)
                texture = new Texture2D(_width, _height, TextureFormat.RGB24) { Name = name };
            else if (texture.Width != _width || texture.Height != _height || texture.Format != TextureFormat.RGB24 || texture.MipmapCount != 1)
                texture.Reinitialize(_width, _height, TextureFormat.RGB24);
            // Exactly the texture's size: the buffer is at least as large, never the other way round.
            texture.LoadRawTextureData(new ReadOnlySpan<byte>(_buffer, _width * _height * 3));
            return true;
        }
        finally
        {
            _frameLock.Release();
        }
    }

    /// <summary>Frees the buffer. The player it was attached to must be released first, which ends libvlc's threads.</summary>
    public void Dispose()
    {
        _frameLock.Wait();
        try
        {
            FreeBuffer();
            _frameReady = false;
        }
        finally
        {
            _frameLock.Release();
        }
        if (_self.IsAllocated)
            _self.Free();
    }

    /// <summary>
    /// Checks a frame size libvlc announces: positive, no side above <paramref name="maxTextureSize"/>, and a byte
    /// size (computed in 64 bits) that fits in 32; null when it is acceptable, else the error.
    /// </summary>
    public static string? RefuseFrameSize(long width, long height, int maxTextureSize)
    {
        if (width <= 0 || height <= 0 || width > maxTextureSize || height > maxTextureSize || width * height * 3 > int.MaxValue)
            return $"video frame {width}×{height} is too large";
        return null;
    }

    /// <summary>
    /// What the format callback does with the size libvlc announces: the visible size replaces it when known, a
    /// refused size records the error and gives 0 buffers, otherwise the buffer is (re)made under the frame lock.
    /// Returns the buffer count, with the size and the row pitch to hand back to libvlc.
    /// </summary>
    internal uint AcceptFormat(ref uint width, ref uint height, out uint pitch)
    {
        pitch = 0;
        long w = width, h = height;
        int visibleWidth = Volatile.Read(ref _visibleWidth), visibleHeight = Volatile.Read(ref _visibleHeight);
        if (visibleWidth > 0 && visibleHeight > 0)
        {
            w = visibleWidth;
            h = visibleHeight;
        }
        if (RefuseFrameSize(w, h, _maxTextureSize) is { } refusal)
        {
            Interlocked.CompareExchange(ref _error, refusal, null);
            return 0;
        }
        long size = w * h * 3;
        _frameLock.Wait();
        try
        {
            FreeBuffer();
            // A few spare rows: some of libvlc's converters write whole blocks past the last line.
            _buffer = (byte*)NativeMemory.AllocZeroed((nuint)(size + 4 * w * 3 + 64));
            _width = (int)w;
            _height = (int)h;
            _frameReady = false;
        }
        finally
        {
            _frameLock.Release();
        }
        width = (uint)w;
        height = (uint)h;
        pitch = (uint)(w * 3);
        return 1;
    }

    /// <summary>What the lock callback does: takes the frame lock and hands out the buffer, held until <see cref="UnlockBuffer"/>.</summary>
    internal byte* LockBuffer()
    {
        _frameLock.Wait();
        return _buffer;
    }

    /// <summary>What the unlock callback does: marks the frame written and gives the lock back.</summary>
    internal void UnlockBuffer()
    {
        _frameReady = true;
        _frameLock.Release();
    }

    private void FreeBuffer()
    {
        if (_buffer != null)
            NativeMemory.Free(_buffer);
        _buffer = null;
        _width = _height = 0;
    }

    private static LibVlcFrameBuffer? From(IntPtr opaque) =>
        opaque == IntPtr.Zero ? null : GCHandle.FromIntPtr(opaque).Target as LibVlcFrameBuffer;

    // libvlc's threads call these. An exception leaving one would end the process, so each catches everything and
    // records it for the main thread; none calls back into libvlc.
    [UnmanagedCallersOnly]
    private static uint Format(IntPtr* opaque, byte* chroma, uint* width, uint* height, uint* pitches, uint* lines)
    {
        LibVlcFrameBuffer? self = null;
        try
        {
            self = From(*opaque);
            if (self == null)
                return 0;
            uint w = *width, h = *height;
            uint buffers = self.AcceptFormat(ref w, ref h, out uint pitch);
            if (buffers == 0)
                return 0;
            LibVlc.WriteChromaRv24(chroma);
            *width = w;
            *height = h;
            pitches[0] = pitch;
            lines[0] = h;
            return buffers;
        }
        catch (Exception e)
        {
            if (self != null)
                Interlocked.CompareExchange(ref self._error, $"video format callback failed: {e.Message}", null);
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    private static void Cleanup(IntPtr opaque)
    {
    }

    [UnmanagedCallersOnly]
    private static IntPtr LockFrame(IntPtr opaque, IntPtr* planes)
    {
        try
        {
            if (From(opaque) is { } self)
                planes[0] = (IntPtr)self.LockBuffer();
        }
        catch (Exception)
        {
            // Nothing throws once the semaphore is taken; before that, nothing is held.
        }
        return IntPtr.Zero;
    }

    [UnmanagedCallersOnly]
    private static void UnlockFrame(IntPtr opaque, IntPtr picture, IntPtr* planes)
    {
        try
        {
            From(opaque)?.UnlockBuffer();
        }
        catch (Exception)
        {
            // Only a released semaphore can throw here, and then there is nothing to give back.
        }
    }

    [UnmanagedCallersOnly]
    private static void Display(IntPtr opaque, IntPtr picture)
    {
    }
}
