using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// One way of playing a video into a texture, owned by one <see cref="VideoPlayerFacade"/>. Every member is called on
/// the main thread; each implementation also has a static <c>IsAvailable()</c> the facade's choice asks.
/// </summary>
public interface VideoPlayerBackend
{
    /// <summary>The texture of the current frame; null until the frame size is known, then the same object until <see cref="Release"/>.</summary>
    Texture2D? Texture { get; }

    /// <summary>Starts loading a local file; true when the load has started. <paramref name="loop"/> restarts playback at the end.</summary>
    bool LoadLocal(string path, bool loop);

    /// <summary>The same for an "http://" or "https://" address; false when the backend cannot stream.</summary>
    bool LoadUrl(string url, bool loop);

    /// <summary>The same for a whole file held in memory; false when the backend cannot play from memory.</summary>
    bool LoadData(byte[] data, bool loop);

    /// <summary>True once the video is prepared; asked only while a load is under way.</summary>
    bool IsReady { get; }

    /// <summary>The audio volume of this video, 0 to 1; may come before the video is ready.</summary>
    void SetVolume(float volume);

    /// <summary>Starts or resumes; called only once <see cref="Texture"/> was seen non-null.</summary>
    void Play();

    /// <summary>Pauses, keeping the position.</summary>
    void Pause();

    /// <summary>Stops playback; called only from the facade's release of a playing video.</summary>
    void Stop();

    /// <summary>Called once per frame while loaded, before <see cref="IsReady"/> is asked.</summary>
    void Update();

    /// <summary>Frees everything the load made; the facade never calls the backend again.</summary>
    void Release();
}
