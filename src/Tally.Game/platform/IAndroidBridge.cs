namespace Tally.Game.Platform;

/// <summary>Calls into Android-side classes. The desktop has none, so lookups return nothing.</summary>
public interface IAndroidBridge
{
    /// <summary>The object returned by the class's static "instance" method, or null when the class is missing.</summary>
    IAndroidObject? GetInstance(string className);
}

public interface IAndroidObject
{
    void Call(string method, params object[] args);
}

/// <summary>The desktop's bridge: there are no Android classes here.</summary>
public sealed class NoAndroidBridge : IAndroidBridge
{
    public IAndroidObject? GetInstance(string className) => null;
}
