/*
 * Checks when a carousel of numbered animations moves on, by itself or after a swipe, on a manual
 * clock that gives frames of half a second. Load builds a canvas with the carousel, and the
 * helpers Frame, SetActive and Load each finish with Poll, which adds a newly started animation to
 * m_Played. Tests should go through these helpers, because an animation that comes and goes
 * between two polls is not recorded. The assertions compare that list with what the elapsed time
 * allows.
 */
using System.Numerics;
using Client.Shell;
using Engine;
using Engine.Media;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class SwipeDetectorTests : IDisposable
{
    /// <summary>
    /// The position Load gives the carousel, so a press here lands on it.
    /// </summary>
    private static readonly Vector2 s_Centre = new(640, 360);

    // Half-second frames: frame n runs at (n - 1) / 2 seconds of real time.
    private readonly ShellScene m_Scene = new(new ManualClock(0.5));
    private readonly List<string> m_Played = [];
    private SceneObject m_Carousel = null!;
    private SkeletalAnimationGraphic m_Graphic = null!;
    /// <summary>
    /// The track seen by the last Poll, kept so that one long-running animation is recorded once.
    /// </summary>
    private AnimationTrack? m_Last;

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void It_shows_a_random_still_then_advances_strictly_after_each_cooldown_wrapping_after_the_last_number()
    {
        Load(active: true);
        RunUntil(3.0);
        string still = Assert.Single(m_Played);
        Assert.StartsWith("static_", still);
        int start = int.Parse(still["static_".Length..]);

        RunUntil(3.5);
        Assert.Equal([still, start.ToString()], m_Played);

        // Each advance comes 3.5 s after the previous one: 3 s is not more than the cooldown.
        RunUntil(3.5 * 6);
        // The six advances fall at 3.5, 7, 10.5, 14, 17.5 and 21 s. With static_3 as the still
        // they play 3, 4, 0, 1, 2 and 3.
        string[] expected = [still, .. Enumerable.Range(0, 6).Select(i => ((start + i) % 5).ToString())];
        Assert.Equal(expected, m_Played);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 20 pixels to the left count and 19.5 do not; 29 up
    /// against 30 across counts, but 30 against 30 does not, so the sideways part must be strictly
    /// larger.
    /// </summary>
    [Theory]
    [InlineData(-30, 10, true)]
    [InlineData(-30, -29, true)]
    [InlineData(-20, 0, true)]
    [InlineData(30, 0, false)]
    [InlineData(-15, 0, false)]
    [InlineData(-19.5f, 0, false)]
    [InlineData(-30, -40, false)]
    [InlineData(-30, 30, false)]
    public void Only_a_leftward_mostly_horizontal_release_of_at_least_20_pixels_advances_at_once(float dx, float dy, bool advances)
    {
        Load(active: false);
        // Moves past the first three seconds after start-up, in which a swipe has to wait.
        m_Scene.Clock.Advance(10);
        Frame();
        SetActive(true);
        Frame();
        Assert.Single(m_Played);

        Swipe(new Vector2(dx, dy));
        Frame();

        // Four frames, or 2 s, have passed since the carousel was enabled. That is too short for
        // an advance by cooldown, so a second entry can come from the swipe alone.
        Assert.Equal(advances ? 2 : 1, m_Played.Count);
    }

    [Fact]
    public void A_swipe_in_the_first_three_seconds_after_start_up_advances_once_three_seconds_have_passed()
    {
        Load(active: false);
        RunUntil(2.0);
        SetActive(true);

        // The swipe takes two frames and so ends at about 3 s. An advance by cooldown would not be
        // due until 5.5 s or later, so the one seen at 3.5 s is the swipe taking effect late.
        Swipe(new Vector2(-40, 0));
        RunUntil(3.0);
        Assert.Single(m_Played);

        RunUntil(3.5);
        Assert.Equal(2, m_Played.Count);
    }

    [Fact]
    public void Enabling_it_again_shows_a_new_still_whose_number_the_next_advance_plays()
    {
        Load(active: true);
        RunUntil(4.0);
        Assert.Equal(2, m_Played.Count);

        SetActive(false);
        Frame();
        SetActive(true);
        Frame();
        string still = m_Played[^1];
        Assert.StartsWith("static_", still);

        // Counted from the present time, because enabling the carousel again starts a new wait.
        RunUntil(Time.RealSecondsSinceStart + 3.5);
        Assert.Equal(still["static_".Length..], m_Played[^1]);
    }

    [Fact]
    public void With_no_animations_it_plays_nothing_and_logs_nothing()
    {
        using var logs = new CapturedLogs();
        Load(active: true, animationCount: 0);

        RunUntil(8);

        Assert.Empty(m_Played);
        Assert.DoesNotContain(logs.FrameworkEntries, e => e.Level >= FrameworkLogLevel.Warning);
        Assert.DoesNotContain(logs.EngineEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_missing_animation_is_reported_once_and_skipped()
    {
        using var logs = new CapturedLogs();
        // Load creates the numbers 0 to 4, so 5 and 6 are missing. Eight cooldowns are enough to
        // pass both, whatever the random start, and still a single warning is allowed.
        Load(active: true, animationCount: 7);

        RunUntil(3.5 * 8);

        Assert.Single(logs.FrameworkLines(FrameworkLogLevel.Warning));
    }

    private void Load(bool active, int animationCount = 5)
    {
        // Gives static_0, 0, static_1, 1 and so on up to 4. The number of animations is fixed,
        // while animationCount is just what the detector is told.
        string animations = string.Join(", ", Enumerable.Range(0, 5).SelectMany(i => new[] { "static_" + i, i.ToString() })
            .Select(name => $$"""{ "name": "{{name}}", "frames": [ { "duration": 0.2 } ] }"""));
        m_Scene.Load(SceneText.Framework, $$"""
            { "name": "Canvas", "components": [ { "type": "Engine.UI.Canvas" } ], "children": [
              { "name": "Carousel", "active": {{(active ? "true" : "false")}}, "position": [640, 360], "size": [200, 100], "components": [
                { "type": "Engine.Media.SkeletalAnimationGraphic", "fields": { "m_Animations": [ {{animations}} ] } },
                { "type": "Client.Shell.SwipeDetector", "fields": { "animationGraphic": { "ref": "Canvas/Carousel" }, "animationCount": {{animationCount}} } } ] } ] }
            """);
        m_Graphic = m_Scene.Find<SkeletalAnimationGraphic>();
        m_Carousel = m_Graphic.SceneObject;
        // An active carousel may have begun its still during loading, before the first frame.
        Poll();
    }

    /// <summary>Records the animation put on track 0 since the last look.</summary>
    private void Poll()
    {
        AnimationTrack? current = m_Graphic.AnimationState.CurrentOnTrack(0);
        // Compares the track object and not its name, so the same animation started again counts
        // as a new entry.
        if (current is not null && !ReferenceEquals(current, m_Last))
        {
            m_Played.Add(current.AnimationName);
        }
        m_Last = current;
    }

    private void Frame()
    {
        m_Scene.Host.RunFrame();
        Poll();
    }

    private void SetActive(bool active)
    {
        m_Carousel.SetActive(active);
        Poll();
    }

    private void Swipe(Vector2 offset)
    {
        m_Scene.Host.Input.Press(s_Centre);
        Frame();
        m_Scene.Host.Input.Release(s_Centre + offset);
        Frame();
    }

    /// <summary>Runs frames until the real time since start-up has reached <paramref name="seconds"/>.</summary>
    private void RunUntil(double seconds)
    {
        // The first frame is run even for a time of zero. The small tolerance keeps rounding from
        // adding a frame.
        while (m_Scene.Host.FrameCount == 0 || m_Scene.Clock.Now < seconds - 1e-9)
        {
            Frame();
        }
    }
}
