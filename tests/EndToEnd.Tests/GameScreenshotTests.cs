using Engine;
using Engine.Assets;
using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The launcher in a real window under Xvfb, on the package route: after the entry the game's title is on screen, with
/// the welcome form over its lower right corner (the form's group draws above the title).
/// </summary>
public sealed class GameScreenshotTests : IDisposable
{
    private static readonly ColorRgba s_Blue = new(0x30, 0x80, 0xF0);

    // The welcome form's panel, from (650, 370) to (1070, 460).
    private static readonly ColorRgba s_Amber = new(0xF0, 0xC0, 0x30);

    // The loading form's progress bar: its track and fill colours.
    private static readonly ColorRgba s_BarTrack = new(0x3A, 0x46, 0x58);
    private static readonly ColorRgba s_BarFill = new(0x4C, 0xC0, 0x7A);

    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void After_the_entry_the_blue_title_square_is_at_the_centre_and_the_loading_bar_is_gone()
    {
        Staged.Require(LaunchRoute.Package);
        string shot = m_Temp.Combine("shots/game.png");
        string[] args =
        [
            "--route", "package", "--frames-after-entry", "30", "--frames", "3600", "--screenshot", shot,
            "--persistent-dir", m_Temp.Combine("persistent"), "--log", m_Temp.Combine("launcher.log"),
        ];

        LauncherRun run = LauncherProcess.HasXvfbRun() ? LauncherProcess.Run(args, underXvfb: true) : RunOnDisplay(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        string[] log = File.ReadAllLines(m_Temp.Combine("launcher.log"));
        Assert.Contains("[Info] Game started.", log);
        Assert.Contains(log, l => l.StartsWith("[Info] Game form opened: Assets/Game/Forms/Welcome.template.json in group 'Normal'", StringComparison.Ordinal));
        Texture image = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int cx = image.Width / 2;
        int cy = image.Height / 2;
        // The 64x64 square centred on the screen: its middle and just inside three corners are blue, just outside is not.
        foreach ((int x, int y) in new[] { (cx, cy), (cx - 30, cy - 30), (cx + 30, cy - 30), (cx - 30, cy + 30) })
        {
            Assert.True(IsClose(Pixel(image, x, y), s_Blue), $"Blue at ({x}, {y}), got {Pixel(image, x, y)}.");
        }
        foreach ((int x, int y) in new[] { (cx - 36, cy), (cx + 36, cy), (cx, cy + 36) })
        {
            Assert.False(IsClose(Pixel(image, x, y), s_Blue), $"Not blue outside the square at ({x}, {y}).");
        }
        // Its lower right corner lies under the welcome form, which covers it: the 22x22 overlap is amber.
        Assert.True(IsClose(Pixel(image, cx + 30, cy + 30), s_Amber), $"The form over the square at ({cx + 30}, {cy + 30}), got {Pixel(image, cx + 30, cy + 30)}.");
        Assert.True(IsClose(Pixel(image, 1000, 380), s_Amber), $"The form's panel at (1000, 380), got {Pixel(image, 1000, 380)}.");
        // Nothing else on screen is that blue: the square is the only one.
        Assert.InRange(CountPixels(image, 0, 0, image.Width, image.Height, s_Blue), 62 * 62 - 24 * 24, 66 * 66 - 20 * 20);
        // No loading bar anywhere: neither its track nor its fill is painted.
        Assert.Equal(0, CountPixels(image, 0, 0, image.Width, image.Height, s_BarTrack));
        Assert.Equal(0, CountPixels(image, 0, 0, image.Width, image.Height, s_BarFill));
    }

    private static LauncherRun RunOnDisplay(string[] args)
    {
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

    private static int CountPixels(Texture image, int left, int top, int width, int height, ColorRgba colour)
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
