using Narravex.Platform.Rendering;

namespace Narravex.Platform.Video;

/// <summary>Where a decoder is, as its owner sees it at one step.</summary>
public enum VideoDecoderStatus
{
    /// <summary>Opening the source or decoding towards the first frame.</summary>
    Opening,
    /// <summary>Playing.</summary>
    Playing,
    /// <summary>Paused, keeping its position.</summary>
    Paused,
    /// <summary>Played to the end (a looping source restarts by itself and never reports it).</summary>
    Ended,
    /// <summary>Failed; <see cref="IVideoDecoder.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// Decodes one video source into RGB24 frames, bottom row first, at the video's own visible size. Every member is
/// called on the main thread; a decoder that works on threads of its own hands frames over inside
/// <see cref="CopyFrame"/>.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>
    /// Starts opening <paramref name="source"/> (a file path or an http(s) address). Frames whose byte size would
    /// exceed what a texture of side <paramref name="maxTextureSize"/> can hold are refused before any allocation.
    /// </summary>
    void Open(string source, bool loop, int maxTextureSize);

    /// <summary>Starts or resumes decoding; after the end it starts again from the beginning.</summary>
    void Play();

    /// <summary>Pauses, keeping the position.</summary>
    void Pause();

    /// <summary>Moves to the start of the video.</summary>
    void SeekToStart();

    /// <summary>The playback position in seconds.</summary>
    double Time { get; }

    /// <summary>The audio volume, 0 to 1.</summary>
    void SetVolume(float volume);

    /// <summary>Silences the audio without changing its volume.</summary>
    void SetMuted(bool muted);

    /// <summary>Advances what the decoder does on the main thread and tells where it is; called once per frame.</summary>
    VideoDecoderStatus Poll();

    /// <summary>Why the decoder failed, null while it has not.</summary>
    string? Error { get; }

    /// <summary>
    /// Copies the newest frame, if one arrived since the last copy, into <paramref name="texture"/>: made at the first
    /// frame, reshaped in place when the size changes, otherwise the same object. True when a frame was copied.
    /// </summary>
    bool CopyFrame(ref Texture2D? texture);
}
