using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One warm headless frame (manual clock, uncapped) per invocation: a scene of behaviours with an empty update, and
/// the same with a canvas of widgets painted every frame; beside it, the bare loop making the same virtual calls over
/// the same behaviours, with nothing else of the frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost m_Host = null!;
    private CountedBehaviour[] m_Behaviours = [];

    [Params(1000, 100_000)]
    public int Behaviours { get; set; }

    [Params(0, 100)]
    public int Widgets { get; set; }

    /// <summary>Opens the per-frame callback to the bare loop; not sealed, so the loop's call stays a virtual one.</summary>
    public abstract class CountedBehaviour : Behaviour
    {
        public void CallFrame() => OnFrame();
    }

    public sealed class EmptyUpdate : CountedBehaviour
    {
        protected override void OnFrame()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        m_Host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 0 });
        m_Behaviours = new CountedBehaviour[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            m_Behaviours[i] = new SceneObject("b" + i).AttachComponent<EmptyUpdate>();
        }
        if (Widgets > 0)
        {
            var canvas = new SceneObject("Canvas", typeof(Canvas));
            for (int i = 0; i < Widgets; i++)
            {
                var element = new SceneObject("w" + i);
                element.Transform.SetParent(canvas.Transform, false);
                element.Transform.LocalPosition = new Vector3(i * 7 % 1200, i * 13 % 700, 0);
                element.Transform.Size = new Vector2(40, 20);
                switch (i % 3)
                {
                    case 0: element.AttachComponent<Image>(); break;
                    case 1: element.AttachComponent<Text>().Value = "Label"; break;
                    default: element.AttachComponent<Slider>().Value = 0.5f; break;
                }
            }
        }
        m_Host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        CountedBehaviour[] behaviours = m_Behaviours;
        for (int i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].CallFrame();
        }
    }

    [Benchmark]
    public void Frame() => m_Host.RunFrame();
}
