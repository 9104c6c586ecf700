using Engine;
using Engine.Assets;
using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's things on the package route: shown from resource group "Base" through the launcher scene's thing
/// component, one attached to another, one awaited and hidden again after a second; headless from the log, and in a
/// real window under Xvfb from the screenshot.
/// </summary>
public sealed class GameThingsTests : IDisposable
{
    // Two and a half seconds at the launcher's 60 frames a second: past the one-second hide.
    private const string FramesAfterEntry = "150";

    private static readonly ColorRgba s_Red = new(0xE0, 0x40, 0x40);
    private static readonly ColorRgba s_Green = new(0x40, 0xC0, 0x40);
    private static readonly ColorRgba s_Yellow = new(0xE0, 0xC0, 0x40);
    private static readonly ColorRgba s_Blue = new(0x30, 0x80, 0xF0);

    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void Headless_the_log_shows_the_things_shown_awaited_attached_and_hidden_in_order_without_errors()
    {
        Staged.Require(LaunchRoute.Package);

        RouteRun run = RouteRun.Launch(m_Temp.Combine("persistent"), m_Temp.Combine("logs"),
            "--route", "package", "--frames-after-entry", FramesAfterEntry, "--frames", "3600");

        Assert.True(run.Process.ExitCode == 0, run.ToString());
        run.AssertLine("[Info] Thing 'red' shown at (200, 200).");
        run.AssertLine("[Info] Thing 'green' shown at (360, 200).");
        run.AssertLine("[Info] Thing 'yellow' shown at (1080, 200).");
        run.AssertOrder("[Info] Game started.", "[Info] Thing 'yellow' shown at (1080, 200).");
        // The awaited show completes at the dispatch of its success event, after the handlers that log it.
        run.AssertOrder("[Info] Thing 'yellow' shown at (1080, 200).", "[Info] Thing 'yellow' awaited.");
        // Attached at the red square's hand, the green one keeps its place on screen.
        run.AssertLine("[Info] Thing 'green' attached to 'red' at 'Hand', world position (360, 200).");
        run.AssertOrder("[Info] Thing 'yellow' awaited.", "[Info] Thing 'yellow' hidden.");
        Assert.Single(run.LinesStartingWith("[Info] Thing 'yellow' hidden."));
        Assert.Empty(run.LinesStartingWith("[Error]"));
        Assert.Empty(run.LinesStartingWith("[Warning] Show thing failure"));
    }

    [Fact]
    public void In_a_window_the_red_and_green_things_are_drawn_where_they_were_shown_the_hidden_yellow_one_is_gone_and_the_blue_square_stays()
    {
        Staged.Require(LaunchRoute.Package);
        string shot = m_Temp.Combine("shots/things.png");
        string[] args =
        [
            "--route", "package", "--frames-after-entry", FramesAfterEntry, "--frames", "3600", "--screenshot", shot,
            "--persistent-dir", m_Temp.Combine("persistent"), "--log", m_Temp.Combine("launcher.log"),
        ];

        LauncherRun run = RunInWindow(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[Info] Thing 'yellow' hidden.", File.ReadAllLines(m_Temp.Combine("launcher.log")));
        Texture image = Png.Decode(File.ReadAllBytes(shot));
        // Red: 96 x 96 centred on (200, 200); green: 48 x 48 centred on (360, 200).
        Assert.InRange(Count(image, 150, 150, 100, 100, s_Red), 94 * 94, 98 * 98);
        AssertPixel(image, 200, 200, s_Red, "red thing, centre");
        AssertPixel(image, 153, 153, s_Red, "red thing, near its top-left corner");
        Assert.InRange(Count(image, 330, 170, 60, 60, s_Green), 46 * 46, 50 * 50);
        AssertPixel(image, 360, 200, s_Green, "green thing, centre");
        Assert.Equal(0, Count(image, 0, 0, image.Width, image.Height, s_Yellow));
        // The title's blue square stays at the centre (the welcome form may cover its lower right by now), and there is
        // no blue anywhere else.
        int cx = image.Width / 2, cy = image.Height / 2;
        AssertPixel(image, cx, cy, s_Blue, "title square, centre");
        AssertPixel(image, cx - 30, cy - 30, s_Blue, "title square, near its top-left corner");
        int blueInSquare = Count(image, cx - 34, cy - 34, 68, 68, s_Blue);
        Assert.Equal(blueInSquare, Count(image, 0, 0, image.Width, image.Height, s_Blue));
    }

    private static LauncherRun RunInWindow(string[] args)
    {
        if (LauncherProcess.HasXvfbRun())
        {
            return LauncherProcess.Run(args, underXvfb: true);
        }
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The windowed test needs xvfb-run (apt-get install -y xvfb xauth) or a display.");
        return LauncherProcess.Run(args);
    }

    private static ColorRgba Pixel(Texture image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new ColorRgba(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    private static bool IsClose(ColorRgba a, ColorRgba b) =>
        Math.Abs(a.R - b.R) <= 4 && Math.Abs(a.G - b.G) <= 4 && Math.Abs(a.B - b.B) <= 4;

    private static void AssertPixel(Texture image, int x, int y, ColorRgba expected, string what) =>
        Assert.True(IsClose(Pixel(image, x, y), expected), $"{what} at ({x}, {y}): expected {expected}, got {Pixel(image, x, y)}.");

    private static int Count(Texture image, int left, int top, int width, int height, ColorRgba colour)
    {
        int count = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                if (IsClose(Pixel(image, x, y), colour))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
