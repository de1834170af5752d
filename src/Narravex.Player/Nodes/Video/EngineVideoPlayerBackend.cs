using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Video;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// Plays video with the platform's <see cref="VideoPlayer"/>; always available, so the facade ends with it when no
/// other backend is. Files go to the player under an ".mp4" name, copied to one when they have another.
/// </summary>
public sealed class EngineVideoPlayerBackend : VideoPlayerBackend
{
    private bool _ready = true;
    private EngineObject? _playerObject;
    private VideoPlayer? _player;
    private Texture2D? _texture;

    /// <summary>Always true.</summary>
    public static bool IsAvailable() => true;

    /// <summary>The object carrying the platform player, while loaded.</summary>
    internal EngineObject? PlayerObject => _playerObject;

    /// <summary>The platform player, while loaded.</summary>
    internal VideoPlayer? Player => _player;

    public Texture2D? Texture => _texture;

    public bool IsReady => _ready;

    public bool LoadLocal(string path, bool loop)
    {
        if (!string.Equals(Path.GetExtension(path), ".mp4", StringComparison.Ordinal))
        {
            if (!File.Exists(path))
                return false;
            try
            {
                path = VideoTemporaryFile.Store(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("NativeVideoPlayer_Ostrane unable to copy video" + e.Message);
                return false;
            }
        }
        _ready = false;
        _playerObject = new EngineObject("VideoPlayer");
        _player = _playerObject.AddComponent<VideoPlayer>();
        var watcher = _playerObject.AddComponent<PrepareWatcher>();
        var player = _player;
        watcher.Source = path;
        watcher.OnPrepared = () =>
        {
            _texture = player.Texture;
            _ready = true;
        };
        _player.PlayOnAwake = false;
        _player.Url = path;
        _player.IsLooping = loop;
        _player.Prepare();
        return true;
    }

    public bool LoadUrl(string url, bool loop) => LoadLocal(url, loop);

    public bool LoadData(byte[] data, bool loop) => false;

    public void Update()
    {
    }

    public void Play() => _player?.Play();

    public void Pause() => _player?.Pause();

    public void Stop() => _player?.Stop();

    public void SetVolume(float volume) => _player?.SetDirectAudioVolume(0, volume);

    public void Release()
    {
        if (_player != null)
        {
            _player.Stop();
            _player = null;
        }
        if (_playerObject != null)
        {
            _playerObject.SetActive(false);
            _playerObject.Destroy();
            _playerObject = null;
        }
        _texture = null;
    }

    /// <summary>Hangs the player's object under the facade's updater object, which owns the video's objects.</summary>
    internal void AttachTo(EngineObject updater) => _playerObject?.Transform.SetParent(updater.Transform, false);
}

/// <summary>Waits on its object's <see cref="VideoPlayer"/> until it is prepared or fails, then reports once.</summary>
public sealed class PrepareWatcher : Behaviour
{
    private VideoPlayer? _player;

    /// <summary>Called when the player is prepared (then cleared) or failed (then kept).</summary>
    public Action? OnPrepared { get; set; }

    /// <summary>What the player plays, for the warning of a failure.</summary>
    public string Source { get; set; } = "";

    protected override void Update()
    {
        if (_player == null)
        {
            _player = GetComponent<VideoPlayer>();
            if (_player == null)
                return;
            _player.ErrorReceived += OnError;
        }
        if (_player.IsPrepared)
        {
            OnPrepared?.Invoke();
            OnPrepared = null;
            Enabled = false;
        }
    }

    private void OnError(VideoPlayer player, string message)
    {
        Log.Error("WaitForPrepare " + message);
        // The backend still reports ready, without a texture: the story hears of the failure only here.
        Log.Warning($"NativeVideoPlayer: video {Source} failed: {message}");
        player.ErrorReceived -= OnError;
        OnPrepared?.Invoke();
    }
}

/// <summary>The Apple backend, which this desktop never has: it is never available, and every load fails.</summary>
public sealed class AppleVideoPlayer : VideoPlayerBackend
{
    private readonly int _nativeHandle = -1;
    private Texture2D? _texture;

    /// <summary>Always false.</summary>
    public static bool IsAvailable() => false;

    public Texture2D? Texture => _texture;

    public bool IsReady => _texture != null;

    public bool LoadLocal(string path, bool loop) => _nativeHandle >= 0;

    public bool LoadUrl(string url, bool loop) => _nativeHandle >= 0;

    public bool LoadData(byte[] data, bool loop) => _nativeHandle >= 0;

    public void SetVolume(float volume)
    {
    }

    public void Play()
    {
    }

    public void Pause()
    {
    }

    public void Stop()
    {
    }

    public void Update()
    {
    }

    public void Release()
    {
        _texture?.Destroy();
        _texture = null;
    }
}
