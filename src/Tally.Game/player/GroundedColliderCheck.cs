using System.Numerics;

namespace Tally.Game.Player;

/// <summary>
/// A trigger volume that follows the avatar and counts, in frame time, how long it touches nothing.
/// It ignores the run's stop flags.
/// </summary>
public sealed class GroundedColliderCheck : Component
{
    public Node? followTarget;
    public bool isInAir;
    public float timeToWaitBeforeDestroying = 2f;
    public float duration;
    public PlayerController? playerController;
    public float y_offset;

    protected override void Start()
    {
        followTarget = GameManager.Instance?.playerController.node;
        playerController = followTarget?.GetComponent<PlayerController>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        isInAir = false;
        duration = 0;
    }

    protected override void OnTriggerExit(Collider other) => isInAir = true;

    protected override void Update()
    {
        if (followTarget is not { IsAlive: true })
            return;
        if (isInAir)
        {
            if (duration > timeToWaitBeforeDestroying)
            {
                // It counts whatever the run is doing, but a run that is already frozen (broken, or
                // stopped at the finish) must not be broken a second time: that would report the
                // failure twice and start a second restart.
                if (playerController is not null && GameManager.Instance is not { gameStopped: true })
                    StartCoroutine(playerController.StopGameAndBreakPlayer(null, false));
                isInAir = false;
            }
            else
            {
                duration += Time.deltaTime;
            }
        }
        transform.position = followTarget.transform.position + new Vector3(0, y_offset, 0);
    }
}
