/*
 * Fails the run when the avatar has had nothing under it for too long. Each physics step while the
 * run is on, FixedUpdate casts one ray from RayOrigin along RayDirection: a hit clears the timer,
 * a miss adds to it, and past the limit StopGameAndBreakPlayer is started. FollowPlayer rewrites
 * the ray's offset as the digit count changes, so a value set here by hand does not last.
 */
using System.Numerics;

namespace Tally.Game.Player;

/// <summary>The avatar's ray-cast air-time check, every physics step.</summary>
public sealed class GroundedCheck : Component
{
    public Color rayColor = new(1, 0, 0, 1);
    public float raycastDistance = 10f;
    public float angleInDegrees_x, angleInDegrees_y, angleInDegrees_z = -90f;
    public PlayerController? playerController;
    public bool isInAir;
    public float timeToWaitBeforeDestroying = 1f;
    public float duration;
    public Vector3 offset;

    protected override void Awake() => playerController = node.GetComponent<PlayerController>();

    public void ChangeMaxAirTime(float time) => timeToWaitBeforeDestroying = time;

    public void ChangeOffset(Vector3 offset) => this.offset = offset;

    /// <summary>
    /// The tilt turns the avatar's right axis, so with the default -90 about z a right of +x points
    /// straight down, and a flip about x does not swing the ray.
    /// </summary>
    public Vector3 RayDirection => Vector3.Transform(transform.right, Tilt());

    private (int, int, int)? _tiltAngles;
    private Quaternion _tilt;

    // The angles are settings that hardly ever change; the turn is worked out again (bit for bit the same) only when they do.
    private Quaternion Tilt()
    {
        // Comparing bits lets even a NaN angle match itself, and the null start value forces the
        // first calculation.
        var bits = (BitConverter.SingleToInt32Bits(angleInDegrees_x), BitConverter.SingleToInt32Bits(angleInDegrees_y), BitConverter.SingleToInt32Bits(angleInDegrees_z));
        if (_tiltAngles != bits)
        {
            _tilt = EulerMath.FromEuler(new Vector3(angleInDegrees_x, angleInDegrees_y, angleInDegrees_z));
            _tiltAngles = bits;
        }
        return _tilt;
    }

    public Vector3 RayOrigin => transform.position + offset;

    protected override void FixedUpdate()
    {
        if (GameManager.Instance is not { gameStopped: false })
            return;
        var d = RayDirection;
        var origin = RayOrigin;
        engine.debug.Line(origin, transform.position + d * raycastDistance, rayColor);
        if (engine.physics.Raycast(origin, d, raycastDistance, playerController?.rb))
        {
            duration = 0;
            isInAir = false;
            return;
        }
        isInAir = true;
        // Tested before this step's time is added; only a hit sets the timer back to zero.
        if (duration > timeToWaitBeforeDestroying)
        {
            if (playerController is not null)
                StartCoroutine(playerController.StopGameAndBreakPlayer(null, false));
            isInAir = false;
        }
        else
        {
            duration += Time.deltaTime;
        }
    }
}
