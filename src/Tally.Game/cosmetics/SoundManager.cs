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

    private static SoundManager? _instance;

    /// <summary>The live sound manager, empty until the first one has run its first frame.</summary>
    public static SoundManager? instance => _instance is { IsAlive: true } ? _instance : null;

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
        musicOn = engine.store.GetInt(StoredKeys.Music, 1) == 1;
        soundOn = engine.store.GetInt(StoredKeys.Sound, 1) == 1;
        vibrationOn = engine.store.GetInt(StoredKeys.Vibration, 1) == 1;
    }

    public void PlaySound_Player(AudioClips audioClips)
    {
        if (!soundOn)
            return;
        _ = audioClips;
    }

    public void PlayButtonTaps()
    {
        if (!soundOn)
            return;
    }
}
