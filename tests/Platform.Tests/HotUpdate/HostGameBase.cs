namespace Platform.Tests.HotUpdate;

/// <summary>A client type that emitted game-logic modules derive from, to prove they share the client's types.</summary>
public abstract class HostGameBase
{
    public virtual string Describe() => "host";
}
