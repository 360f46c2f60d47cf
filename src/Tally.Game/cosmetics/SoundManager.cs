namespace Tally.Game.Cosmetics;

/// <summary>The process-wide switchboard for music, the avatar's effects and the interface sounds.</summary>
public sealed class SoundManager : Component
{
    public enum AudioClips
    {
        playerBreakSound = 0,
        subtractionSound = 1,
        speedBoostSound = 2,
        numberAddSound = 3,
        glassBreakSound = 4,
        jumpSound = 5,
    }

    /// <summary>
    /// May still refer to a destroyed manager; instance turns that into null, which lets a new
    /// manager take over.
    /// </summary>
    private static SoundManager? _instance;

    /// <summary>The live sound manager, empty until the first one has run its first frame.</summary>
    public static SoundManager? instance => _instance is { IsAlive: true } ? _instance : null;

    public AudioSource? mainMusicSource;
    public AudioSource? mainSoundSource;
    public AudioSource? playerSoundSource;

    public AudioClip? playerBreakSound;
    public AudioClip? subtractionSound;
    public AudioClip? speedBoostSound;
    public AudioClip? numberAddSound;
    public AudioClip? glassBreakSound;
    public AudioClip? victoryClipSound;
    public AudioClip? buttonTapsSound;
    public AudioClip? backgroundMusic;
    // Carried for scene bindings; nothing plays it.
    public AudioClip? cashCollectionSound;
    public AudioClip? jumpSound;

    public bool musicOn = true;
    public bool soundOn = true;
    public bool vibrationOn = true;

    protected override void Start()
    {
        if (instance is not null && instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        engine.DontDestroyOnLoad(node);
        // The finish path breaks a block every few frames, each with its sound over the last ones.
        engine.audio.Reserve(16);
        var store = engine.store;
        musicOn = store.GetInt(StoredKeys.Music, 1) == 1;
        soundOn = store.GetInt(StoredKeys.Sound, 1) == 1;
        vibrationOn = store.GetInt(StoredKeys.Vibration, 1) == 1;
        StartPlayingMusic();
    }

    public void PlaySound_Player(AudioClips audioClips)
    {
        if (!soundOn)
            return;
        // A new AudioClips value needs its own arm here, since an unmatched value gives null and
        // plays nothing, as does a clip left unassigned.
        var clip = audioClips switch
        {
            AudioClips.playerBreakSound => playerBreakSound,
            AudioClips.subtractionSound => subtractionSound,
            AudioClips.speedBoostSound => speedBoostSound,
            AudioClips.numberAddSound => numberAddSound,
            AudioClips.glassBreakSound => glassBreakSound,
            AudioClips.jumpSound => jumpSound,
            _ => null,
        };
        if (clip is not null)
            playerSoundSource?.PlayOneShot(clip);
    }

    public void PlayButtonTaps()
    {
        // Interface sounds use mainSoundSource and the avatar's use playerSoundSource, so a
        // setting on one source leaves the other group alone.
        if (soundOn)
            mainSoundSource?.PlayOneShot(buttonTapsSound);
    }

    public void PlayVictorySound()
    {
        if (soundOn)
            mainSoundSource?.PlayOneShot(victoryClipSound);
    }

    /// <summary>The device's default one-shot vibration, where the platform has one.</summary>
    public void Vibrate()
    {
        if (!vibrationOn)
            return;
        if (engine.services.Get<IDeviceVibration>() is { } device)
            device.Vibrate();
        else
            log.Debug("vibrate (no device vibration here)");
    }

    /// <summary>The music always runs; the switch only silences it, so switching on resumes mid-tune.</summary>
    public void StartPlayingMusic()
    {
        if (mainMusicSource is null)
            return;
        // The clip is assigned before Play so that the source starts this tune.
        mainMusicSource.clip = backgroundMusic;
        mainMusicSource.volume = 0.6f;
        mainMusicSource.Play();
        if (!musicOn)
            mainMusicSource.volume = 0f;
    }
}
