using Tally.Game.Track;

namespace Tally.Game;

/// <summary>One level of the game scene: its root, start, gates, look, finish path and air-time limit.</summary>
public sealed class Levels
{
    public Node levelObj = null!;
    public Transform startingPoint = null!;
    public Node[] obstacles = [];
    public Node[] subtract_obstacles = [];
    public Color levelSkyBoxColor;
    public Material levelSkyBox_material = null!;
    public FinishPath FinishPath = null!;
    public float maxAirTime;
}
