using System.Collections;
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Track;

namespace Tally.Game.Player;

// Past the finish line: the automatic run down the finish path, the blocks, the count-down.
public sealed partial class PlayerController
{
    private void OnFinishLine()
    {
        log.Info("Finish");
        if (AdsEngine.AppOpenAdController.ins is { } appOpen)
            appOpen.IsAppOpenShow = false;
        GameManager.Instance?.LevelComplete();
        isFinishSceneActive = true;
        boostSpeed /= 1.5f;
        // Crossed near a curb, a wide number's ray may have been off the track for most of its allowance:
        // the glide onto the path's centre line gets the whole allowance again.
        if (node.GetComponent<GroundedCheck>() is { } air)
            air.duration = 0;
        _finishHeadway = transform.position.Z;
        _finishStill = 0;
        // The path's blocks break from here on: the kept debris bodies wake, ready by the first block.
        engine.physics.WakeReserve();
    }

    /// <summary>Physics seconds the finish run may go without <see cref="FinishHeadway"/> down the path.</summary>
    public const float FinishStallSeconds = 1f;

    /// <summary>How far down the path the avatar must get in that time; it runs at ten a second or more.</summary>
    public const float FinishHeadway = 0.5f;

    private float _finishHeadway, _finishStill;

    // Counted in physics steps, so a slow machine's long frames give the run the same chance: an avatar
    // held up on the path would otherwise never meet a block, and the finish would never end.
    private bool FinishRunStalled()
    {
        float z = transform.position.Z;
        if (z >= _finishHeadway + FinishHeadway)
        {
            _finishHeadway = z;
            _finishStill = 0;
            return false;
        }
        _finishStill += Time.fixedDeltaTime;
        if (_finishStill <= FinishStallSeconds)
            return false;
        log.Info("The finish run makes no headway: it stops where it is");
        return true;
    }

    private Tween? _endingPathTween;

    private void EndingPath()
    {
        float? offset = currentDigits switch
        {
            0 => endCenterPosition_1digit,
            1 => endCenterPosition_2digit,
            2 => endCenterPosition_3digit,
            3 => endCenterPosition_4digit,
            _ => null,
        };
        if (offset is not { } o)
            return;
        float x = endCenterPosition.X + o;
        endindPathPositionX = x;
        // A new tween each step, as the run down the path asks; one tween object restarted does the same.
        if (_endingPathTween is null || !_endingPathTween.Restart(new Vector3(x, 0, 0)))
            _endingPathTween = transform.TweenLocalMoveX(x, 1f);
    }

    private void OnFinishBlock(Node obj)
    {
        if (engine.store.GetInt(StoredKeys.Vibration, 1) == 1)
            m_aVibrator?.VibrateForGivenDuration(25);
        var block = obj.GetComponent<EndingColliders>();
        if (block is null)
            return;
        if (!block.stopsEveryNumber && currentNumber >= block.textValue)
        {
            SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.glassBreakSound);
            currentBoostTime = 0;
            boostSpeed += 300;
            speedBoost = true;
            if (followPlayer is not null)
                followPlayer.cameraShake = true;
            block.DestroyObstacle();
            return;
        }
        StopOnFinishPath();
    }

    /// <summary>
    /// Ends the finish run where the avatar is: the stop an unaffordable block gives, then the count-down
    /// and the victory screen. Past the line nothing fails the run, so a fall or a wall ends it so too.
    /// </summary>
    private void StopOnFinishPath()
    {
        if (GameManager.Instance is { } gm)
            gm.gameStopped = true;
        gameStopped = true;
        _speed = 0;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.AddForce(new Vector3(0, 0, -80f), ForceMode.Impulse);
        followPlayer?.ZoomToPlayer(0.85f);
        var e = transform.eulerAngles;
        transform.TweenLocalRotate(new Vector3(-(e.X + 360f), -e.Y, -e.Z), 0.5f, RotateMode.FastBeyond360)
            .SetRecycle()
            .SetEase(Ease.OutQuad)
            .SetDelay(0.5f)
            .OnStart(_bounceBack ??= BounceBack)
            .OnComplete(_countDown ??= CountDown);
    }

    private Action? _bounceBack, _countDown, _comeToRest;

    private void CountDown() => StartCoroutine(EndingSceneNumberDecreaser());

    private void BounceBack()
    {
        float z = transform.localPosition.Z - 5f;
        transform.TweenMoveZ(z, 0.5f).SetRecycle().OnComplete(_comeToRest ??= ComeToRest);
        // The view goes back with the avatar, so the count-down plays in frame.
        followPlayer?.ZoomToRestingPlayer(transform.position with { Z = z }, 0.5f);
    }

    // The stop's push would otherwise slide the frictionless avatar on for seconds, behind the camera,
    // and the count-down would run where nobody sees it: the 5-unit bounce back is the whole recoil.
    private void ComeToRest()
    {
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    /// <summary>How far in front of the avatar, towards the camera, the income label lies.</summary>
    private const float IncomeLabelLead = 3.4f;

    public IEnumerator EndingSceneNumberDecreaser()
    {
        var gm = GameManager.Instance;
        var label = gm?.incomeMultiplyerValueToShowOnEnd;
        if (label is not null)
        {
            label.node.SetActive(true);
            // On the track just in front of the digits, under them in the picture: 5 units out it would
            // sit under the camera, and above them it would cover the finish blocks' numbers. Centred
            // where the view is (on the number), so a long number does not push it out of the picture.
            var p = transform.localPosition;
            float across = followPlayer?.offset_zoom.X ?? 0.5f;
            label.transform.position = new Vector3(p.X + across, p.Y, p.Z - IncomeLabelLead);
        }
        // The count-down shows numbers not seen this run: their texts are made now, not a step at a time.
        for (int n = currentNumber, s = 1; n > 0; s = unchecked(s * 2))
        {
            n = (int)Math.Clamp((long)n - s, 0, 9999);
            NumberText(n);
        }
        int step = 1;
        // One wait for every step: it holds only its length.
        var between = Wait.Seconds(0.15f);
        var shrinking = Wait.Seconds(2f);
        while (true)
        {
            if (currentNumber <= 0)
            {
                label?.node.SetActive(false);
                var stored = transform.localScale;
                transform.TweenScale(0f, 2f).SetRecycle().SetEase(Ease.InBounce);
                yield return shrinking;
                gm?.ShowVictoryPanel(() => RestoreAfterFinish(stored));
                yield break;
            }
            currentNumber = (int)Math.Clamp((long)currentNumber - step, 0, 9999);
            ChangNubmer(currentNumber, false);
            if (followPlayer is not null && currentDigits is >= 0 and <= 3)
            {
                followPlayer.offset_zoom.X = currentDigits switch
                {
                    0 => followPlayer.offset_1digit,
                    1 => followPlayer.offset_2digit,
                    2 => followPlayer.offset_3digit,
                    _ => followPlayer.offset_4digit,
                };
            }
            followPlayer?.ZoomToPlayer(0.85f);
            yield return between;
            step = unchecked(step * 2);
        }
    }

    private void RestoreAfterFinish(Vector3 storedScale)
    {
        isFinishSceneActive = false;
        effectObj?.SetActive(false);
        effectObj_speed?.SetActive(false);
        speedBoost = false;
        _speed = GameManager.Instance?.playerStartingSpeed ?? _currentSpeed;
        currentBoostTime = 0;
        transform.localScale = storedScale;
        if (GameManager.Instance is { } gm)
        {
            gm.gameStopped = false;
            gm.gameStarted = false;
        }
        gameStopped = false;
    }
}
