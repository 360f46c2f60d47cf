namespace Tally.Game.Cosmetics;

/// <summary>
/// Builds the sound manager's node with its three sources and the clips. Every game scene builds
/// one; the first survives the reloads and the later ones remove themselves.
/// </summary>
public static class SoundRig
{
    public static SoundManager Build(Scene scene)
    {
        var sounds = GameSounds.shared;
        var n = scene.CreateRoot("SoundManager");

        var music = n.AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.loop = true;
        music.volume = 0.6f;
        var ui = n.AddComponent<AudioSource>();
        ui.playOnAwake = false;
        var effects = n.AddComponent<AudioSource>();
        effects.playOnAwake = false;
        effects.volume = 0.7f;

        var sm = n.AddComponent<SoundManager>();
        sm.mainMusicSource = music;
        sm.mainSoundSource = ui;
        sm.playerSoundSource = effects;
        sm.playerBreakSound = sounds.playerBreakSound;
        sm.subtractionSound = sounds.subtractionSound;
        sm.speedBoostSound = sounds.speedBoostSound;
        sm.numberAddSound = sounds.numberAddSound;
        sm.glassBreakSound = sounds.glassBreakSound;
        sm.victoryClipSound = sounds.victoryClipSound;
        sm.buttonTapsSound = sounds.buttonTapsSound;
        sm.backgroundMusic = sounds.backgroundMusic;
        sm.cashCollectionSound = sounds.cashCollectionSound;
        sm.jumpSound = sounds.jumpSound;
        return sm;
    }
}
