/*
 * Turns the avatar's trigger contacts into changes of its number, speed and run state, chosen by
 * the touched node's tag. Entering handles one-off things such as gates, ramps, the checkpoint and
 * the finish; staying drains the number step by step; leaving puts the speed back. Each change of
 * currentNumber is followed by ChangNubmer, and deadly contacts start StopGameAndBreakPlayer. All
 * three handlers do nothing once gameStopped is set, so clean-up needed after a failure cannot be
 * left to the exit handler.
 */
using System.Globalization;
using Tally.Game.Cosmetics;
using Tally.Game.Track;

namespace Tally.Game.Player;

// The avatar's reactions to the tagged track objects it touches.
public sealed partial class PlayerController
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (gameStopped)
            return;
        var obj = other.node;
        string t = obj.tag;
        if (t == "WatchAdObstacle")
        {
            GameManager.Instance?.RefreshObj(obj);
            var gate = obj.GetComponent<WatchAdObstacle>();
            if (gate is not null && AdsEngine.AdsManager.Instance is { } ads)
            {
                // The callback reads currentNumber when it runs, not at the moment of contact, so
                // whatever the number went through in between is kept. This tag has no case in the
                // switch below, so nothing else happens on entry.
                ads.ShowRewarded(() =>
                {
                    currentNumber = unchecked(currentNumber + gate.text_number);
                    ChangNubmer(currentNumber, true);
                    gate.DestroyObstacle();
                });
            }
        }

        switch (t)
        {
            case "Divide":
                {
                    GameManager.Instance?.RefreshObj(obj);
                    var gate = obj.GetComponent<DivideObstacle>()!;
                    currentNumber = Divide(currentNumber, gate.text_number);
                    ChangNubmer(currentNumber, true);
                    gate.DestroyObstacle();
                    break;
                }
            case "Multiply":
                {
                    GameManager.Instance?.RefreshObj(obj);
                    var gate = obj.GetComponent<MultiplyObstacle>()!;
                    // A product too large for an int wraps instead of throwing: 50000 times 50000
                    // becomes -1794967296.
                    currentNumber = unchecked(currentNumber * gate.text_number);
                    ChangNubmer(currentNumber, true);
                    gate.DestroyObstacle();
                    break;
                }
            case "Add":
                {
                    var gate = obj.GetComponent<AddObstacle>()!;
                    // The number must already be at least the gate's own before it is added: 7 at
                    // a gate of 5 becomes 12, while 3 at the same gate breaks the avatar and
                    // leaves the gate standing.
                    if (currentNumber >= gate.text_number)
                    {
                        currentNumber = unchecked(currentNumber + gate.text_number);
                        ChangNubmer(currentNumber, true);
                        gate.DestroyObstacle();
                    }
                    else
                    {
                        StartCoroutine(StopGameAndBreakPlayer(null, false));
                    }
                    break;
                }
            case "SpeedBoost":
                SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.speedBoostSound);
                speedBoost = true;
                // FollowPlayer clears this flag itself once its shake time has run out.
                if (followPlayer is not null)
                    followPlayer.cameraShake = true;
                break;
            case "Jump":
                {
                    log.Info("JUMP");
                    var ramp = obj.GetComponent<JumpObstacle>()!;
                    if (ramp.boost)
                    {
                        speedBoost = true;
                        if (followPlayer is not null)
                            followPlayer.cameraShake = true;
                    }
                    JumpAndFlip(0.3f, 360f, ramp.jumpHieght);
                    break;
                }
            case "EndingCubes":
                OnFinishBlock(obj);
                break;
            case "Finish":
                OnFinishLine();
                break;
            case "checkpoint":
                log.Info("checkpoint");
                // Switched off so that it is not entered again; its position is kept because the
                // break routine hands it to RevivePlayer.
                obj.SetActive(false);
                checkPointPos = other.transform.position;
                effectObj?.SetActive(true);
                GameManager.Instance?.SetCheckPoint(obj);
                break;
            case "SubtractObstacles":
                sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Play();
                break;
            case "GateOpen":
                obj.GetComponent<GateObstacle>()?.ButtonPressFunction();
                break;
            case "Destroy":
                StartCoroutine(StopGameAndBreakPlayer(other, true));
                break;
        }
    }

    /// <summary>Integer division truncating towards zero; 0 gives 0 and int.MinValue / -1 stays itself.</summary>
    public static int Divide(int n, int k) => k switch
    {
        0 => 0,
        -1 => unchecked(-n),
        _ => n / k,
    };

    protected override void OnTriggerStay(Collider other)
    {
        if (gameStopped)
            return;
        var obj = other.node;
        if (obj.tag == "Subtract")
            SubtractBlockStep(other, obj.GetComponent<SubtractObstacle>()!);
        if (obj.tag == "SubtractObstacles")
            SubtractZoneStep(other);
    }

    /// <summary>
    /// Takes one physics step of the block's number and the avatar's number off each other,
    /// normally 5 at a time, with the last odd part carried in remainder. Number 20 against block
    /// 7: the first step leaves 15 and 2 with remainder 2, the second takes those 2, leaving 13,
    /// and the block is spent. All progress lives in block.text_number, currentNumber and
    /// remainder, so they must be written back together for the next step to carry on.
    /// </summary>
    private void SubtractBlockStep(Collider other, SubtractObstacle block)
    {
        isSubtracting_SlowDown = true;
        log.Info("Subtract --- ");
        _speed = 5;
        int n = currentNumber;
        float T = block.text_number;
        float R = remainder;
        var bt = block.transform;
        if (n <= 0)
        {
            StartCoroutine(StopGameAndBreakPlayer(other, true));
            return;
        }
        if (T > n)
        {
            float a = MathF.Abs(T - 5), b = MathF.Abs(T - n);
            // For a block of 5 or more this asks whether the avatar still has 5 to give.
            if (a >= b)
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "{0} >= {1}", a, b));
                T -= 5;
                block.ShrinkDepth(0.05f);
                // With T already lowered this comes to n - 5, what the avatar will have left.
                // Number 7 against block 20 gives 2, which the next step takes from the block in
                // the other branch.
                R = (T - 5) - (T - n);
            }
            else
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "Remainder {0}", R));
                // The depth shrinks by 0.01 per unit, the same rate as 0.05 for a full 5, so a
                // remainder of 2 takes 0.02.
                block.ShrinkDepth(-(R * -0.01f));
                T -= R;
            }
            n = Math.Clamp(n - 5, 0, 9999);
            currentNumber = n;
            ChangNubmer(n, false);
        }
        else
        {
            int a = Math.Abs(n - 5);
            float b = MathF.Abs(n - T);
            if (b <= a)
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "{0} >= {1}", a, b));
                n -= 5;
                currentNumber = n;
                ChangNubmer(n, false);
                // With n already lowered this comes to T - 5, what the block has left after this
                // step; the other branch then takes just that from the avatar.
                R = (T - n) + (n - 5);
            }
            else
            {
                if (log.IsEnabled(LogLevel.Info))
                    log.Info(string.Format(CultureInfo.CurrentCulture, "Remainder {0}", R));
                n -= (int)R;
                currentNumber = n;
                ChangNubmer(n, false);
            }
            T -= 5;
            block.ShrinkDepth(0.05f);
        }
        block.text_number = T;
        remainder = R;
        // The speed is restored here so that it does not depend on an exit event from a block that
        // has just been switched off.
        if (bt.localScale.Z <= 0 || T <= 0)
        {
            block.node.SetActive(false);
            _speed = _currentSpeed;
        }
        SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.subtractionSound);
    }

    private void SubtractZoneStep(Collider other)
    {
        // Worked out from _currentSpeed each time, so repeated steps do not halve it again and
        // again.
        _speed = _currentSpeed * 0.5f;
        // In 64 bits: int.MinValue − 1 would wrap to the largest number and clamp to 9999.
        currentNumber = (int)Math.Clamp((long)currentNumber - 1, 0, 9999);
        ChangNubmer(currentNumber, false);
        if (currentNumber <= 0)
        {
            // The effect has to stop here, because the exit handler returns early once the run is
            // stopped. From 3 the number goes 2, 1, 0, and the third step breaks the avatar.
            sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Stop();
            StartCoroutine(StopGameAndBreakPlayer(other, true));
        }
        else
        {
            SoundManager.instance?.PlaySound_Player(SoundManager.AudioClips.subtractionSound);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (gameStopped)
            return;
        var obj = other.node;
        if (obj.tag == "SubtractObstacles")
        {
            sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Stop();
            // Undoes the halving done by SubtractZoneStep, as the Subtract branch below undoes the
            // block's fixed speed of 5 when the avatar leaves a block that is not used up.
            _speed = _currentSpeed;
        }
        if (obj.tag == "Subtract")
        {
            stayDuration = 0;
            _speed = _currentSpeed;
        }
    }
}
