using System.Numerics;

namespace Tally.Game;

// The checkpoint and the revive it arms.
public sealed partial class GameManager
{
    public Node? checkPointPanel;
    public Action? acceptReviveOption;
    public Action? rejectReviveOption;

    /// <summary>Called after every revive (the run's recorder notes when it happened).</summary>
    public Action? onRevived;

    public void SetCheckPoint(Node obj)
    {
        hasCrossedCheckPoint = true;
        checkPoint = obj;
        checkPointAlert?.SetActive(true);
        Invoke(HideCheckPointAlert, 1f);
    }

    public void HideCheckPointAlert() => checkPointAlert?.SetActive(false);

    public bool CanRevive() => hasCrossedCheckPoint;

    public void ShowUserReviveOption(Action onClickedYes, Action onClickedNo)
    {
        hasCrossedCheckPoint = false;
        checkPoint = null;
        checkPointPanel?.SetActive(true);
        acceptReviveOption = onClickedYes;
        rejectReviveOption = onClickedNo;
    }

    public void DoRevive(bool revive)
    {
        var action = revive ? acceptReviveOption : rejectReviveOption;
        action?.Invoke();
        acceptReviveOption = null;
        rejectReviveOption = null;
    }

    /// <summary>Revives for a rewarded advert; with no ads manager, at once.</summary>
    public void RevivePlayer(int currentNumber, Vector3 revivePosition)
    {
        // The broken run waits on the advert, so every way the advert can end must move it on: with
        // none to show it revives at once, as without an ads manager; one closed unseen ends the run.
        if (AdsEngine.AdsManager.Instance is { } ads && ads.IsRewardedAdAvailable() && AdsEngine.ExtensionMethods.IsPlaystoreVersion(this))
        {
            bool settled = false;
            ads.ShowRewarded(() =>
            {
                if (settled || !IsAlive)
                    return;
                settled = true;
                Revive(currentNumber, revivePosition);
            }, shown =>
            {
                if (settled || !IsAlive)
                    return;
                settled = true;
                if (shown)
                    RestartGame();
                else
                    Revive(currentNumber, revivePosition);
            });
            return;
        }
        Revive(currentNumber, revivePosition);
    }

    private void Revive(int currentNumber, Vector3 revivePosition)
    {
        gameStopped = false;
        gameStarted = true;
        playerController.ChangNubmer(currentNumber, true);
        playerController.transform.position = revivePosition;
        onRevived?.Invoke();
    }
}
