/*
 * Runs a headless host frame by frame and counts draw commands while one canvas moves below
 * another. The single image must give exactly one command in each arrangement: 2 would mean that
 * both canvases painted it, 0 that neither did.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A canvas inside another's tree (a template with its own canvas placed below a canvas) paints once.</summary>
public sealed class NestedCanvasTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_canvas_moved_below_a_live_canvas_paints_once_as_part_of_it_and_on_its_own_again_when_the_outer_one_goes()
    {
        var outer = new SceneObject("Outer", typeof(Canvas));
        var group = new SceneObject("Group");
        group.Transform.SetParent(outer.Transform);
        var inner = new SceneObject("Inner", typeof(Canvas), typeof(Image));
        inner.Transform.Size = new Vector2(10, 10);
        m_Host.RunFrame();
        Assert.Equal(1, m_Host.DrawList.Count);

        inner.Transform.SetParent(group.Transform);
        m_Host.RunFrame();
        Assert.Equal(1, m_Host.DrawList.Count);

        // The inner canvas keeps its parent here, but with the outer one disabled it has to paint
        // for itself.
        outer.FindComponent<Canvas>()!.Enabled = false;
        m_Host.RunFrame();
        Assert.Equal(1, m_Host.DrawList.Count);

        outer.FindComponent<Canvas>()!.Enabled = true;
        // Reactivating the inner canvas while it is already nested must not make it paint
        // separately.
        inner.SetActive(false);
        inner.SetActive(true);
        m_Host.RunFrame();
        Assert.Equal(1, m_Host.DrawList.Count);
    }
}
