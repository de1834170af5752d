using Narravex.Platform.Audio;
using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Story.Commands.Audio;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.Story.Modules;

/// <summary>
/// The story module that plays a chapter's sound on four channels: background music and an ambient loop
/// (looping, with fades and cross-fades) and sound effects and voices (clips played once, overlapping).
/// It requests each state's sounds, schedules the audio commands as timeline events and sets the master
/// level of the mix and of video from the game settings. Registered at the end of the engine's modules
/// while enabled. Main thread only.
/// </summary>
public sealed class Audio : Behaviour, EngineModule, SettingsListener, ResettableModule
{
    /// <summary>The lowest main volume the master level is computed from, so silence stays a finite level.</summary>
    public const float MinVolume = 1.401298e-45f;

    private AudioSource? _ambientAudioSource;
    private AudioSource? _bgmAudioSource;
    private AudioSource? _sfxAudioSource;
    private AudioSource? _voiceAudioSource;
    private AudioMixer? _mixer;
    private string _mixerMaster = AudioMixer.MasterVolumeParameter;
    private bool _ownsSources;

    internal LoopChannel ambientChannel = null!;
    internal LoopChannel bgmChannel = null!;
    internal OneShotChannel sfxChannel = null!;
    internal OneShotChannel voiceChannel = null!;

    /// <summary>The commands of this state entry whose sound was already played once (compared by identity).</summary>
    internal readonly HashSet<Command> playedOnce = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mixer all four sources feed.</summary>
    public AudioMixer Mixer => _mixer!;

    /// <summary>
    /// Plays through these four sources of <paramref name="mixer"/>, whose level in decibels is the parameter
    /// <paramref name="mixerMaster"/>; made with the story scene. Without it the module makes its own four
    /// sources on the runtime's mixer, one group each, and sets the master level.
    /// </summary>
    public void SetUp(AudioMixer mixer, string mixerMaster, AudioSource ambient, AudioSource bgm, AudioSource sfx, AudioSource voice)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(mixerMaster);
        ReleaseOwnSources();
        _mixer = mixer;
        _mixerMaster = mixerMaster;
        _ambientAudioSource = ambient ?? throw new ArgumentNullException(nameof(ambient));
        _bgmAudioSource = bgm ?? throw new ArgumentNullException(nameof(bgm));
        _sfxAudioSource = sfx ?? throw new ArgumentNullException(nameof(sfx));
        _voiceAudioSource = voice ?? throw new ArgumentNullException(nameof(voice));
        BuildChannels();
    }

    protected override void Awake()
    {
        if (_mixer is not null)
            return;
        var mixer = AudioMixer.For(Runtime);
        _mixer = mixer;
        _ambientAudioSource = mixer.CreateSource(mixer.CreateGroup("Ambient"));
        _bgmAudioSource = mixer.CreateSource(mixer.CreateGroup("Music"));
        _sfxAudioSource = mixer.CreateSource(mixer.CreateGroup("Effects"));
        _voiceAudioSource = mixer.CreateSource(mixer.CreateGroup("Voices"));
        _ownsSources = true;
        BuildChannels();
    }

    protected override void OnEnable() => Engine.RegisterModule(this);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    protected override void OnDestroy() => ReleaseOwnSources();

    public void SetEnabled(bool enabled) => EngineObject.SetActive(enabled);

    /// <summary>Requests every sound the commands play: streamed for music and ambient loops, whole for the others.</summary>
    public void Prepare(Command[] commands, PreloadRequests requests)
    {
        playedOnce.Clear();
        ambientChannel.EnterState();
        bgmChannel.EnterState();
        foreach (var command in commands)
        {
            // The stop-all commands carry a name too, normally none, which requests nothing.
            switch (command)
            {
                case PlayBGM or PlayAmbient:
                    requests.Add<StreamingAudioClipResource>(((PlayCommand)command).name ?? "");
                    break;
                case PlayCommand play:
                    requests.Add<AudioClipResource>(play.name ?? "");
                    break;
            }
        }
    }

    /// <summary>Schedules an audio command as one event at its start time; false for any other command.</summary>
    public bool Apply(Timeline timeline, Command command, AssetGetter assets)
    {
        Action<float>? fire = command switch
        {
            PlayBGM play => _ => bgmChannel.Play(ClipOf(assets, play.name), play.fadeTime),
            PlayAmbient play => _ => ambientChannel.Play(ClipOf(assets, play.name), play.fadeTime),
            StopBGM stop => _ => bgmChannel.Reset(stop.fadeTime),
            StopAmbient stop => _ => ambientChannel.Reset(stop.fadeTime),
            PlaySFX play => late => PlayOnce(play, assets, late, sfxChannel),
            PlayVoice play => late => PlayOnce(play, assets, late, voiceChannel),
            StopAllSFX stop => _ => StopOnce(stop, sfxChannel),
            StopAllVoices stop => _ => StopOnce(stop, voiceChannel),
            _ => null,
        };
        if (fire is null)
            return false;
        timeline.AddEvent(command.id, command.startTime, fire);
        return true;
    }

    /// <summary>The start of a state: the ambient channel, then the music channel.</summary>
    public void Begin(Timeline timeline, Command[] commands, AssetGetter assets)
    {
        ambientChannel.Begin();
        bgmChannel.Begin();
    }

    public void UpdateModule(Timeline timeline, float dt)
    {
        ambientChannel.Update(dt);
        bgmChannel.Update(dt);
    }

    /// <summary>Where the main volume goes for video playback; the video side installs it, and without it only the audio follows.</summary>
    public static Action<float>? VideoVolume { get; set; }

    /// <summary>Sets the master level to 20·log10 of the main volume (clamped to <see cref="MinVolume"/>..1) decibels, and the video volume.</summary>
    public void ApplySettings(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var volume = settings.mainVolume;
        Mixer.SetFloat(_mixerMaster, MasterDecibels(volume));
        VideoVolume?.Invoke(volume);
    }

    /// <summary>Stops everything at once.</summary>
    public void Reset()
    {
        playedOnce.Clear();
        ambientChannel.Reset(0f);
        bgmChannel.Reset(0f);
        sfxChannel.Reset();
        voiceChannel.Reset();
    }

    /// <summary>The master level in decibels for a main volume.</summary>
    public static float MasterDecibels(float volume) => (float)(20.0 * Math.Log10(Math.Clamp(volume, MinVolume, 1f)));

    private static AudioClip? ClipOf(AssetGetter assets, string? name) =>
        string.IsNullOrEmpty(name) ? null : assets.Get<AudioClip>(name);

    /// <summary>Plays a command's clip once per state entry, and only when its event came before the clip would have ended.</summary>
    private void PlayOnce(PlayCommand command, AssetGetter assets, float late, OneShotChannel channel)
    {
        if (!playedOnce.Add(command))
            return;
        if (ClipOf(assets, command.name) is { } clip && late < clip.Length)
            channel.Play(clip);
    }

    private void StopOnce(Command command, OneShotChannel channel)
    {
        if (playedOnce.Add(command))
            channel.Reset();
    }

    private void BuildChannels()
    {
        ambientChannel = new LoopChannel(this, _ambientAudioSource!);
        bgmChannel = new LoopChannel(this, _bgmAudioSource!);
        sfxChannel = new OneShotChannel(_sfxAudioSource!);
        voiceChannel = new OneShotChannel(_voiceAudioSource!);
    }

    private void ReleaseOwnSources()
    {
        if (!_ownsSources)
            return;
        _ownsSources = false;
        _ambientAudioSource?.Dispose();
        _bgmAudioSource?.Dispose();
        _sfxAudioSource?.Dispose();
        _voiceAudioSource?.Dispose();
    }
}
