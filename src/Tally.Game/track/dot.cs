namespace Tally.Game.Track;

#pragma warning disable CS8981 // the level contract names this marker in lower case
/// <summary>A marker node; it does nothing.</summary>
public sealed class dot : Component
{
}
#pragma warning restore CS8981
