/*
 * Keeps the skin screen in step with the saved cash, selected skin and unlock flags. Opening it
 * loads that state into selectedSkin and each SkinBox, then redraws the boxes; clicks, random
 * unlocks and rewarded adverts write to the store first and refresh the display from it. The store
 * is therefore the authority, and isLocked is a copy that has to be rebuilt or updated along with
 * it.
 */
using System.Globalization;

namespace Tally.Game.Cosmetics;

/// <summary>The skin store: pick the avatar's colour, unlock a random one for cash, earn cash by advert.</summary>
public sealed class SkinStore : Component
{
    /// <summary>
    /// CanUnlockRandomSkin writes this same limit as a literal, cash above 9999, so the price and
    /// that test have to change together.
    /// </summary>
    public const int UnlockCost = 10000;

    public sealed class SkinBox
    {
        public Color color;
        public Node box = null!;
        public bool isLocked;
        public bool isSelected;
    }

    public Text cash_txt = null!;
    public Button unlockRandomSkinBtn = null!;
    public Material playerMaterial = null!;
    public Material canAdd = null!;
    public int selectedSkin;
    public Image placeHolderImage = null!;
    public Sprite[] placeholderSprites = [];
    public SkinBox[] skins = [];

    private int StoredCash => engine.store.GetInt(StoredKeys.Cash, 0);

    protected override void OnEnable()
    {
        // Hidden while the store is open; OnDisable brings the banner back.
        AdsEngine.AdsManager.Instance?.HideAdaptiveBanner();
        UpdateCash();
        UpdateRandomUnlockBtnStatus();
        selectedSkin = engine.store.GetInt(StoredKeys.SelectedSkin, 0);
        // UpdateSkinBoxes draws from isLocked and selectedSkin, so both must be loaded before it
        // runs.
        SkinUnlockStatus();
        UpdateSkinBoxes();
    }

    private void UpdateCash()
    {
        GameManager.Instance?.UpdateCash();
        cash_txt.text = StoredCash.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Enough cash, and a locked skin left to draw: with every skin unlocked a draw could never
    /// end, so the offer is withdrawn instead.
    /// </summary>
    private bool CanUnlockRandomSkin() => StoredCash > 9999 && AnyLocked();

    // Read from the store, since the offer is checked before the flags are rebuilt on opening.
    private bool AnyLocked()
    {
        // Starts at 1 because skin 0 is free: SkinUnlockStatus saves it as unlocked, but on a
        // first opening that happens only after this check, and counting it would report a locked
        // skin too many.
        for (int i = 1; i < skins.Length; i++)
            if (engine.store.GetInt(StoredKeys.SkinUnlocked(i), 0) != 1)
                return true;
        return false;
    }

    private void UpdateRandomUnlockBtnStatus()
    {
        bool can = CanUnlockRandomSkin();
        var label = unlockRandomSkinBtn.node.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null)
            label.color = can ? new Color(1, 1, 1, 1) : GameManager.ShortColor;
        unlockRandomSkinBtn.interactable = can;
    }

    private void SkinUnlockStatus()
    {
        engine.store.SetInt(StoredKeys.SkinUnlocked(0), 1);
        for (int i = 0; i < skins.Length; i++)
            skins[i].isLocked = engine.store.GetInt(StoredKeys.SkinUnlocked(i), 0) != 1;
    }

    private void UpdateSkinBoxes()
    {
        for (int i = 0; i < skins.Length; i++)
        {
            var t = skins[i].box.transform;
            // Child 0 marks the selected box, child 1 shows while the skin is locked and child 2
            // once it is unlocked, so the order of a box's children matters.
            t.GetChild(0).node.SetActive(false);
            if (skins[i].isLocked)
            {
                t.GetChild(1).node.SetActive(true);
                t.GetChild(2).node.SetActive(false);
            }
            else
            {
                t.GetChild(1).node.SetActive(false);
                t.GetChild(2).node.SetActive(true);
                // Repeated for each unlocked box because the loop clears marks as it goes. With
                // skin 2 selected, pass 0 marks box 2, pass 2 clears it and this call marks it
                // again.
                SelectBox(selectedSkin);
            }
        }
    }

    private void SelectBox(int index)
    {
        // A saved index outside the array marks no box; an index without a placeholder sprite
        // leaves the current image in place.
        if (index < 0 || index >= skins.Length)
            return;
        skins[index].box.transform.GetChild(0).node.SetActive(true);
        if (index < placeholderSprites.Length)
            placeHolderImage.sprite = placeholderSprites[index];
    }

    private void UnSelectAll()
    {
        foreach (var s in skins)
            s.box.transform.GetChild(0).node.SetActive(false);
    }

    public void OnClickedSkinBox(int index)
    {
        if (index < 0 || index >= skins.Length || skins[index].isLocked)
            return;
        UnSelectAll();
        skins[index].isSelected = true;
        engine.store.SetInt(StoredKeys.SelectedSkin, index);
        SelectBox(index);
        selectedSkin = engine.store.GetInt(StoredKeys.SelectedSkin, 0);
        playerMaterial.color = skins[index].color;
        canAdd.color = skins[index].color;
        SoundManager.instance?.PlayButtonTaps();
    }

    public void UnlockRandomSkin()
    {
        // Draws at random until a locked skin comes up, charging for that one alone. A miss
        // changes neither cash nor flags, so the condition holds and another draw follows; it also
        // ends the loop at once when cash is short or no skin is locked.
        while (CanUnlockRandomSkin())
        {
            int r = engine.random.Range(0, skins.Length);
            bool charged = false;
            if (skins[r].isLocked)
            {
                skins[r].isLocked = false;
                engine.store.SetInt(StoredKeys.SkinUnlocked(r), 1);
                UpdateSkinBoxes();
                // The button refresh below reads cash and flags from the store, so both writes
                // come before it. With 12500 cash this leaves 2500, and the button is disabled.
                engine.store.SetInt(StoredKeys.Cash, StoredCash - UnlockCost);
                UpdateCash();
                UpdateRandomUnlockBtnStatus();
                charged = true;
            }
            SoundManager.instance?.PlayButtonTaps();
            if (charged)
                return;
        }
    }

    public void WatchVideoAdForCash(int cash)
    {
        SoundManager.instance?.PlayButtonTaps();
        // Without an ads manager there is no advert, so no cash is added.
        AdsEngine.AdsManager.Instance?.ShowRewarded(() =>
        {
            // Cash is read when the reward arrives, not when the advert starts, so changes made
            // meanwhile are kept. The sum is formed as a long and cannot wrap: 2147483647 + 500
            // reaches SaturatedCash as 2147484147.
            engine.store.SetInt(StoredKeys.Cash, GameManager.SaturatedCash((long)StoredCash + cash));
            UpdateCash();
        });
    }

    protected override void OnDisable() => AdsEngine.AdsManager.Instance?.ShowAdaptiveBanner(Platform.AdPosition.Bottom);
}
