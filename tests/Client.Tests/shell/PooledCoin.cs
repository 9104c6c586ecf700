using Engine;

namespace Client.Tests.Shell;

/// <summary>A behaviour of the pooled template that the asset pool tests build into resources.</summary>
public sealed class PooledCoin : Behaviour
{
#pragma warning disable CS0649 // Set by the template file.
    [SceneField]
    private int m_Value;
#pragma warning restore CS0649

    public int Value => m_Value;
}
