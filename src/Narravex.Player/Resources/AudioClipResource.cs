using Narravex.Platform.Audio;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Resources;

/// <summary>
/// A sound of a state, loaded from its path through the current provider and decoded whole (sound
/// effects, voices); the clip is null when the file is missing or does not decode.
/// </summary>
public class AudioClipResource : TypedResource<AudioClip>
{
    /// <summary>Whether the clip is decoded while it plays instead of whole at load time.</summary>
    protected virtual bool Streaming => false;

    public override void Load(string[] paths, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        LoadRuntimeAudioLoader(paths is { Length: > 0 } ? paths[0] : null, Streaming, clip =>
        {
            Value = clip;
            onDone();
        });
    }

    public override void Release()
    {
        Value?.Destroy();
        Value = null;
    }

    /// <summary>
    /// Loads the sound <paramref name="name"/> and calls back once with its clip, named <paramref name="name"/>,
    /// or null: from a current web provider as a streamed Ogg Vorbis clip whatever <paramref name="streaming"/>
    /// says, otherwise from the current provider's bytes with the decoder their signature chooses.
    /// </summary>
    public static void LoadRuntimeAudioLoader(string? name, bool streaming, Action<AudioClip?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (ResourceProvider.Provider is WebResourceProvider web)
        {
            web.LoadAudio(name, onLoaded);
            return;
        }
        // The decoder names the clip after the path it was given.
        ResourceProvider.LoadData(name, bytes => onLoaded(bytes is null ? null : AudioDecoders.Decode(bytes, name!, streaming)));
    }
}

/// <summary>A sound of a state decoded while it plays (music, ambient loops).</summary>
public class StreamingAudioClipResource : AudioClipResource
{
    protected override bool Streaming => true;
}
