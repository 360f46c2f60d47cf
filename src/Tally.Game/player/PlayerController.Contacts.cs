using Tally.Game.Track.Kinds;

namespace Tally.Game.Player;

// The avatar's reactions to the tagged track objects it touches: the finish path's own, and the
// rule of the track object kind that carries the tag.
public sealed partial class PlayerController
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (gameStopped)
            return;
        var obj = other.node;
        switch (obj.tag)
        {
            case "EndingCubes":
                OnFinishBlock(obj);
                break;
            case "Finish":
                OnFinishLine();
                break;
            default:
                TrackKinds.RuleFor(obj.tag)?.enter?.Invoke(this, other);
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (gameStopped)
            return;
        TrackKinds.RuleFor(other.node.tag)?.stay?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (gameStopped)
            return;
        TrackKinds.RuleFor(other.node.tag)?.exit?.Invoke(this, other);
    }
}
