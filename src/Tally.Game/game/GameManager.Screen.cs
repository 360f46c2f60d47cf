using System.Globalization;
using Tally.Game.Cosmetics;

namespace Tally.Game;

// The main screen's level labels, settings images and the player's colour.
public sealed partial class GameManager
{
    public Text levelNumber_txt = null!;
    public Text levelNumber_holder_txt = null!;
    public bool settingsON;
    public Node? musicOnImage, musicOffImage, soundOnImage, soundOffImage, vibrationOnImage, vibrationOffImage;
    public Color[] playerColors = [Color.white];
    public Material playerMaterial = null!;
    public Material canAdd = null!;

    public void UpdateLevelNumberText(int currentLevel)
    {
        string text = currentLevel.ToString(CultureInfo.InvariantCulture);
        levelNumber_txt.text = text;
        levelNumber_holder_txt.text = text;
    }

    public void RestorePlayerMaterialColor()
    {
        int k = engine.store.GetInt(StoredKeys.SelectedSkin, 0);
        // A skin index from another build must not crash the start-up.
        var colour = playerColors[Math.Clamp(k, 0, playerColors.Length - 1)];
        playerMaterial.color = colour;
        canAdd.color = colour;
    }

    /// <summary>With no remote configuration holder on this build, the internet check does nothing.</summary>
    public void CheckInternetStatus() { }

    public void SetActiveFalseAll()
    {
        musicOnImage?.SetActive(false);
        musicOffImage?.SetActive(false);
        soundOnImage?.SetActive(false);
        soundOffImage?.SetActive(false);
        vibrationOnImage?.SetActive(false);
        vibrationOffImage?.SetActive(false);
    }

    public void BtnSound() => SoundManager.instance?.PlayButtonTaps();
}
