using System.Collections;
using System.Globalization;
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Kits;
using Tally.Game.Platform;

namespace Tally.Game.Player;

// The one routine that fails a run, and the jump a ramp gives.
public sealed partial class PlayerController
{
    public IEnumerator StopGameAndBreakPlayer(Collider? collider, bool isTrigger)
    {
        // The level was won at the line; what would break the avatar now only ends its finish run.
        if (isFinishSceneActive)
        {
            if (!gameStopped)
            {
                log.Info("Off the finish path: the run stops where it is");
                StopOnFinishPath();
            }
            yield break;
        }
        var gm = GameManager.Instance;
        if (engine.store.GetInt(StoredKeys.Vibration, 1) == 1)
            m_aVibrator?.VibrateForGivenDuration(50);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        engine.services.Get<IAnalytics>()?.LogEvent(gm?.LevelEvent("Failed") ?? "level_1_Failed");
        if (collider is not null)
        {
            log.Info("Game obj destroyed by " + collider.node.name);
            collider.isTrigger = isTrigger;
            Invoke(ShowAdWithDelay, 0.25f);
        }
        else
        {
            log.Info("Game obj destroyed by no collider");
            if (Config.RemoteConfigManager.Instance is { ShowAdOnPlayerFall: true })
                Invoke(ShowAdWithDelay, 0.25f);
        }
        gameStopped = true;
        if (gm is not null)
        {
            gm.gameStopped = true;
            gm.gameStarted = false;
        }
        followPlayer?.CameraShake();
        var pieces = node.GetComponentsInChildren<MeshFracture>();

        foreach (var piece in pieces)
        {
            if (piece.IsAlive)
            {
                if (piece.node.GetComponent<BoxCollider>() is { } box)
                    box.isTrigger = false;
                if (piece.node.GetComponent<Rigidbody>() is { } body)
                {
                    // A kinematic body takes no force: the character is let go for its wait, so the
                    // push really carries it back, and its fragments fly on from there.
                    body.isKinematic = false;
                    body.AddForce(new Vector3(0, 0, -15f * body.mass), ForceMode.Impulse);
                }
            }
            yield return Wait.Seconds(0.05f);
            if (piece.IsAlive)
                piece.CauseFracture();
        }

        SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.playerBreakSound);
        yield return Wait.Seconds(1f);
        if (gm is not { hasCrossedCheckPoint: true })
        {
            RestartLevelAndResetEverything();
            yield break;
        }
        gameStopped = false;
        effectObj?.SetActive(false);
        effectObj_speed?.SetActive(false);
        // The subtract effect's template is a builder here, not a node, so there is nothing to switch off.
        speedBoost = false;
        currentBoostTime = 0;
        _speed = gm.playerStartingSpeed;
        gm.ShowUserReviveOption(() => gm.RevivePlayer(currentNumber, checkPointPos), RestartLevelAndResetEverything);
    }

    public void ShowAdWithDelay()
    {
        AdsEngine.AdsManager.Instance?.ShowInterstitial();
    }

    public void RestartLevelAndResetEverything() => GameManager.Instance?.RestartGame();

    public void JumpAndFlip(float animationDuration, float degreesToRotate, float jumpHieght)
    {
        SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.jumpSound);
        if (isRotating)
            return;
        transform.TweenMoveY(transform.position.Y + jumpHieght, 0.45f).SetRecycle();
        var e = transform.eulerAngles;
        transform.TweenLocalRotate(new Vector3(degreesToRotate - e.X, -e.Y, -e.Z), animationDuration / 1.5f, RotateMode.FastBeyond360)
            .SetRecycle()
            .SetEase(Ease.OutQuad)
            .OnStart(_flipStart ??= () => isRotating = true)
            .OnComplete(_flipEnd ??= () => isRotating = false);
    }

    // Made once: every ramp jumps.
    private Action? _flipStart, _flipEnd;
}
