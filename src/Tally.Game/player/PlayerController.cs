/*
 * Runs the avatar: it gathers the scene objects it needs, turns speed and steering into a velocity
 * each physics step, and holds the state that the number, contact, finish and break code share.
 * Awake must come before SetStartingNumber, because showing a number writes to the text mesh found
 * there. FixedUpdate then moves the body with the current _speed and lets SpeedRelatedCalculations
 * adjust that speed for the next step. Contacts and the finish steer the run by setting flags and
 * speeds here, and gameStopped suspends the movement.
 */
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Kits;

namespace Tally.Game.Player;

/// <summary>The avatar: its run and steering, its number and how it is shown, and its contact rules.</summary>
public sealed partial class PlayerController : Component
{
    public float boostSpeed;
    /// <summary>
    /// The base speed that a finished boost snaps back to and a slow-down eases back to.
    /// </summary>
    public float _currentSpeed;
    public AndroidVibrator m_aVibrator = null!;
    public Transform _playerTrasform = null!;
    public CapsuleCollider _boxCollider = null!;
    public TextMesh3D _textMesh = null!;
    public float _speed;
    public float _sideSwipeSpeed;
    public int startingNumber;
    public int currentNumber;
    public bool isSubtracting_SlowDown;
    public readonly float exitDelay = 0.15f;
    public float stayDuration;
    public bool startSpeedLerp;
    public readonly float lerpDuration = 0.75f;
    public float lerpTime;
    public Template? effects, subtractEffect, speed_effect;
    public Vector3 effect_position_3_digits, effect_position_2_digits, effect_position_1_digits;
    public float size_3_digits = 1, size_2_digits = 1, size_1_digits = 1;
    /// <summary>
    /// Length of the shown text minus one, used as the row of ColliderTable: 7 gives 0, 1234 gives
    /// 3.
    /// </summary>
    public int currentDigits;
    public FollowPlayer? followPlayer;
    public bool gameStopped;
    public bool isFinishSceneActive;
    public float speedBoostTime = 1.5f;
    public float currentBoostTime;
    public bool speedBoost;
    public Rigidbody rb = null!;
    public float mouseX;
    public bool isRotating;
    public Node? effectObj, effectObj_speed, sub_effectObj;
    public bool enableLogs = true;
    public Vector3 endCenterPosition;
    public float endCenterPosition_1digit, endCenterPosition_2digit, endCenterPosition_3digit, endCenterPosition_4digit;
    public float endindPathPositionX;
    public float remainder;
    public Vector3 checkPointPos;

    protected override void Awake()
    {
        // The steps of the pops and the finish, made with the scene rather than at their first use in a run.
        (_popStart, _popEnd, _popSettle) = (PopStart, PopEnd, PopSettle);
        (_bounceBack, _countDown, _comeToRest) = (BounceBack, CountDown, ComeToRest);
        m_aVibrator = node.GetComponent<AndroidVibrator>()!;
        rb = node.GetComponent<Rigidbody>()!;

        // A missing template leaves its effect null, so later uses have to allow for that.
        effectObj = Clone(effects);
        effectObj?.SetActive(false);
        effectObj_speed = Clone(speed_effect);
        effectObj_speed?.SetActive(false);
        sub_effectObj = Clone(subtractEffect);
        sub_effectObj?.GetComponentInChildren<ParticleSystem>()?.Stop();

        followPlayer = FindMainCamera()?.GetComponent<FollowPlayer>();
        _playerTrasform = transform;
        _textMesh = FirstTextMeshBelow()!;
        _boxCollider = node.GetComponent<CapsuleCollider>()!;

        engine.log.enabled = enableLogs;
    }

    private Node? Clone(Template? t) => t is null ? null : engine.Instantiate(t);

    private Node? FindMainCamera()
    {
        foreach (var root in engine.scenes.activeScene.roots)
        {
            if (root.tag == "MainCamera")
                return root;
        }
        return null;
    }

    /// <summary>
    /// The search starts at the children, in order, and counts inactive nodes; a text on the
    /// avatar's own node is not considered.
    /// </summary>
    private TextMesh3D? FirstTextMeshBelow()
    {
        foreach (var child in transform.children)
        {
            var t = child.node.GetComponentInChildren<TextMesh3D>(includeInactive: true);
            if (t is not null)
                return t;
        }
        return null;
    }

    protected override void FixedUpdate()
    {
        var gm = GameManager.Instance;
        if (gm is null || !gm.gameStarted)
            return;
        // Returning before the velocity is written leaves the body to physics, so the push from
        // StopOnFinishPath can carry it back.
        if (gameStopped)
        {
            effectObj_speed?.SetActive(false);
            return;
        }
        float cap = 150f;
        if (isFinishSceneActive)
        {
            if (FinishRunStalled())
            {
                StopOnFinishPath();
                return;
            }
            mouseX = 0;
            EndingPath();
            cap = 250f;
        }
        // _speed is scaled by the step time: 500 with a step of 0.02 gives 10 units a second.
        // mouseX still holds the input read in the previous step.
        var v = new Vector3(_sideSwipeSpeed * mouseX, rb.velocity.Y, _speed * Time.deltaTime);
        // The whole vector shrinks, fall included, so its direction stays: (0, -120, 160) has
        // length 200 and becomes (0, -90, 120) under a cap of 150.
        if (v.LengthSquared() > cap * cap)
            v = v / v.Length() * cap;
        rb.velocity = v;
        UpdatePositionOfEffect();
        if (!isFinishSceneActive)
            mouseX = engine.input.GetAxis("Horizontal") * Time.fixedDeltaTime;
        SpeedRelatedCalculations();
        // Undoes any turn from contacts, but must leave the rotation alone while the flip's tween
        // is driving it.
        if (!isRotating)
            transform.rotation = Quaternion.Identity;
    }

    public void SpeedRelatedCalculations()
    {
        float dt = Time.deltaTime;
        if (speedBoost)
        {
            if (currentBoostTime > speedBoostTime)
            {
                effectObj_speed?.SetActive(false);
                currentBoostTime = 0;
                speedBoost = false;
                _speed = _currentSpeed;
            }
            else
            {
                effectObj_speed?.SetActive(true);
                float t = Math.Clamp(currentBoostTime / speedBoostTime, 0f, 1f);
                // Closes a growing share of the remaining gap: none on the first step, half of
                // what is left midway through the boost.
                _speed += (boostSpeed - _speed) * t;
                currentBoostTime += dt;
            }
        }
        if (isSubtracting_SlowDown)
        {
            if (stayDuration > exitDelay)
            {
                stayDuration = 0;
                startSpeedLerp = true;
                isSubtracting_SlowDown = false;
            }
            else
            {
                stayDuration += dt;
            }
        }
        if (startSpeedLerp)
        {
            if (lerpTime > lerpDuration)
            {
                lerpTime = 0;
                startSpeedLerp = false;
            }
            else
            {
                // Time counts at half rate, so the 0.75 takes about 1.5 seconds. The last step's
                // share clamps to 1, which lands _speed on _currentSpeed.
                lerpTime += dt * 0.5f;
                _speed += (_currentSpeed - _speed) * Math.Clamp(lerpTime / lerpDuration, 0f, 1f);
            }
        }
    }

    public void SetStartingNumber(int playerStartingNumber)
    {
        startingNumber = playerStartingNumber;
        currentNumber = playerStartingNumber;
        ChangNubmer(playerStartingNumber, false);
    }

    public void SetStartingSpeed(float speed)
    {
        _speed = speed;
        // Also replaces what the finish did to boostSpeed, which RestoreAfterFinish leaves as it
        // is.
        boostSpeed = 3 * speed;
        _currentSpeed = speed;
    }

    public void SetStartingSwipeSpeed(float speed) => _sideSwipeSpeed = speed;

    public void SetEndingCeneterVector(Vector3 pos) => endCenterPosition = pos;

    public void SetRevivePosition(Vector3 position) => checkPointPos = position;
}
