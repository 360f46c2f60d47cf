/*
 * Awake switches the node's TweenAnimation off, and Update switches it on once, counting frame
 * time only while the game has started.
 */
namespace Tally.Game.Track;

/// <summary>Starts its node's animation after <see cref="delay"/> seconds of running time.</summary>
public sealed class AnimatorSetActiveDelay : Component
{
    public float delay;
    public float timeElapsed;
    public bool stopCounter;

    protected override void Awake()
    {
        var anim = node.GetComponent<TweenAnimation>();
        if (anim is not null)
            anim.enabled = false;
    }

    protected override void Update()
    {
        if (stopCounter || GameManager.Instance is not { gameStarted: true })
            return;
        // Equality still waits, so with a delay of 0 the first counted frame only adds its time
        // and the next one starts the animation.
        if (timeElapsed <= delay)
        {
            timeElapsed += Time.deltaTime;
            return;
        }
        stopCounter = true;
        timeElapsed = 0;
        var anim = node.GetComponent<TweenAnimation>();
        if (anim is not null)
            anim.enabled = true;
    }
}
