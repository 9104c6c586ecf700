using Engine;

namespace Client.Tests.Launch;

/// <summary>Base of the emitted test game logic's component: records its creation callback.</summary>
public class ProbeBehaviour : Behaviour
{
    /// <summary>True once the creation callback has run.</summary>
    public bool Awoken { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        Awoken = true;
        HotUpdateProbe.Components.Add(this);
    }
}
