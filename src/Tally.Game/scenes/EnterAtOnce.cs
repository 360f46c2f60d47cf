namespace Tally.Game.Scenes;

/// <summary>For runs with no player at the screen: the splash lets the game scene in as soon as it can.</summary>
public sealed class EnterAtOnce : Component
{
    protected override void Start() => GetComponent<SplashLoading>()?.AllowSceneActivation();
}
