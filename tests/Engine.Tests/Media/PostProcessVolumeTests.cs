/*
 * Checks that a post-processing profile loaded from a JSON asset keeps its effects, and that
 * volumes share it by reference. It also covers effect lookup by name and the upper limit of a
 * volume's weight.
 */
using Engine.Assets;
using Engine.Media;
using Xunit;

namespace Engine.Tests.Media;

public sealed class PostProcessVolumeTests : IDisposable
{
    private readonly TempContent m_Content = new();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void A_shared_profile_read_from_a_record_keeps_its_effects_in_order_and_their_switches()
    {
        // The last entry leaves out "active" and is expected to load as true; its repeated name
        // makes the lookup below choose between two effects.
        m_Content.Write("Assets/Volume/Global.asset.json", """
            {"type": "Engine.Media.PostProcessProfile", "fields": {"m_Components": [
              {"name": "Bloom", "active": true}, {"name": "Vignette", "active": false}, {"name": "Bloom"}]}}
            """);
        PostProcessProfile profile = AssetDatabase.Load<PostProcessProfile>("Assets/Volume/Global.asset.json");
        Assert.Equal(["Bloom", "Vignette", "Bloom"], profile.Components.Select(e => e.Name));
        Assert.Equal([true, false, true], profile.Components.Select(e => e.Active));
        // With duplicate names the first in order wins, and the lookup is case-sensitive.
        Assert.Same(profile.Components[0], profile.Find("Bloom"));
        Assert.Null(profile.Find("bloom"));

        var first = new PostProcessVolume { SharedProfile = profile };
        var second = new PostProcessVolume { SharedProfile = profile };
        // Both volumes hold one profile instance, so a switch changed through the first shows in
        // the second.
        first.SharedProfile!.Find("Vignette")!.Active = true;
        Assert.True(second.SharedProfile!.Components[1].Active);
        first.Weight = 3f;
        // A weight of 3 is clamped to 1.
        Assert.Equal(1f, first.Weight);
    }
}
