/*
 * SetNumbers prices the blocks in array order and writes their labels; ResetColliders only
 * switches inactive blocks back on.
 */
namespace Tally.Game.Track;

/// <summary>Numbers a level's ending blocks and brings them back whole at set-up.</summary>
public sealed class FinishPath : Component
{
    public int startingNumber = 100;
    public EndingColliders[] endingColliders = [];
    public int multiplyerAfter;
    public Transform endingPath = null!;
    public Transform finishPoint = null!;

    public void SetNumbers()
    {
        int threshold = multiplyerAfter;
        int multiplier = 1;
        for (int k = 1; k <= endingColliders.Length; k++)
        {
            // The multiplier rises at each doubling of the threshold: with multiplyerAfter 5 and
            // startingNumber 100, blocks 1 to 5 give 100 to 500, block 6 gives 1200 and block 11
            // gives 3300.
            if (k == threshold + 1)
            {
                threshold *= 2;
                multiplier += 1;
            }
            var block = endingColliders[k - 1];
            block.textValue = unchecked(k * multiplier * startingNumber);
            block.SetValue();
        }
    }

    public void ResetColliders()
    {
        foreach (var block in endingColliders)
            if (!block.node.activeSelf)
                block.node.SetActive(true);
    }
}
