namespace Tally.Game.Track;

/// <summary>A floor button: pressing it plays the pad, opens the gate 0.25 s later and resets both 4 s after that.</summary>
public sealed class GateObstacle : Component
{
    public bool isSingleGate;
    public Node[] Gate = [];

    public void ButtonPressFunction()
    {
        node.GetComponent<TweenAnimation>()?.Play();
        Invoke(OpenGate, 0.25f);
    }

    public void OpenGate()
    {
        foreach (var g in Gate)
            g.GetComponent<TweenAnimation>()?.Play();
        Invoke(RestartTween, 4f);
    }

    private void RestartTween()
    {
        node.GetComponent<TweenAnimation>()?.Rewind();
        foreach (var g in Gate)
            g.GetComponent<TweenAnimation>()?.Rewind();
    }
}
