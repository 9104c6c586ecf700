/*
 * Writes a small scene and a generated picture into a temp content folder, lets the launcher paint
 * them in a real window for a few frames, and decodes the screenshot it saves. Single pixels just
 * inside and outside each object are then compared with expected colours, and the label is checked
 * by counting bright pixels. The scene text, the colour fields and the sample coordinates describe
 * the same layout and must be changed together.
 */
using Engine;
using Engine.Assets;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The launcher in a real window under Xvfb: a known scene is painted and its screenshot holds the expected pixels.</summary>
public sealed class WindowScreenshotTests : IDisposable
{
    /// <summary>
    /// The same colours as the hex values in the scene: #102030 is (16, 32, 48), #3C3C3C the track
    /// and #2878F0 the fill. Green is the exception, as it reaches the scene through the picture
    /// file.
    /// </summary>
    private static readonly ColorRgba s_Background = new(16, 32, 48);
    private static readonly ColorRgba s_Red = new(255, 0, 0);
    private static readonly ColorRgba s_Green = new(0, 200, 0);
    private static readonly ColorRgba s_Track = new(60, 60, 60);
    private static readonly ColorRgba s_Fill = new(40, 120, 240);

    /// <summary>
    /// Positions are in pixels from the top left. A pivot of [0, 0] puts an object's corner at its
    /// position; "Picture" gives none and is centred on it.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Camera", "components": [ { "type": "Engine.Camera", "fields": { "m_BackgroundColor": "#102030" } } ] },
            {
              "name": "Canvas",
              "components": [ { "type": "Engine.UI.Canvas" } ],
              "children": [
                { "name": "Red", "position": [100, 80], "size": [200, 120], "pivot": [0, 0],
                  "components": [ { "type": "Engine.UI.Image", "fields": { "m_Color": "#FF0000" } } ] },
                { "name": "Picture", "position": [500, 140], "size": [160, 120],
                  "components": [ { "type": "Engine.UI.Image", "fields": { "m_Texture": { "asset": "Assets/Test/green.png" } } } ] },
                { "name": "Bar", "position": [100, 300], "size": [400, 40], "pivot": [0, 0],
                  "components": [ { "type": "Engine.UI.Slider",
                    "fields": { "m_Maximum": 4, "m_Value": 1, "m_Color": "#3C3C3C", "m_FillColor": "#2878F0" } } ] },
                { "name": "Label", "position": [100, 400], "size": [600, 60], "pivot": [0, 0],
                  "components": [ { "type": "Engine.UI.Text", "fields": { "m_Text": "HELLO", "m_FontSize": 40, "m_Color": "#FFFFFF" } } ] },
                { "name": "Hidden", "active": false, "position": [900, 80], "size": [100, 100], "pivot": [0, 0],
                  "components": [ { "type": "Engine.UI.Image", "fields": { "m_Color": "#FF00FF" } } ] }
              ]
            }
          ]
        }
        """;

    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void A_known_scene_is_painted_into_the_screenshot()
    {
        m_Temp.Write("content/Assets/Launcher/Launcher.scene.json", Scene);
        string picture = m_Temp.Combine("content/Assets/Test/green.png");
        // Combine only joins paths, unlike Write, so the picture's folder has to be created first.
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        // One solid colour, so stretching 8 x 8 pixels to 160 x 120 cannot change any sampled
        // value.
        File.WriteAllBytes(picture, Png.Encode(Texture.Solid(8, 8, s_Green)));
        string shot = m_Temp.Combine("shots/launcher.png");

        LauncherRun run = RunInWindow(["--frames", "3", "--screenshot", shot, "--content", m_Temp.Combine("content"),
            "--persistent-dir", m_Temp.Combine("persistent")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Texture image = Png.Decode(File.ReadAllBytes(shot));
        // The samples below are absolute coordinates and hold only at this size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        AssertPixel(image, 10, 10, s_Background, "background");
        // The red image covers x 100 to 299 and y 80 to 199, so these two samples lie one pixel
        // inside its corners.
        AssertPixel(image, 101, 81, s_Red, "red image, top-left corner");
        AssertPixel(image, 298, 198, s_Red, "red image, bottom-right corner");
        AssertPixel(image, 302, 140, s_Background, "right of the red image");
        // Centred on (500, 140) with size 160 x 120, the picture covers x 420 to 579 and y 80 to
        // 199. Hence 415 is outside and (579, 199) is its last pixel.
        AssertPixel(image, 500, 140, s_Green, "textured image, centre (pivot in the middle)");
        AssertPixel(image, 415, 140, s_Background, "left of the textured image");
        AssertPixel(image, 579, 199, s_Green, "textured image, bottom-right corner");
        // Value 1 of 4 fills a quarter of the 400 pixel bar, x 100 to 199: 150 is in the fill and
        // 300 in the bare track.
        AssertPixel(image, 150, 320, s_Fill, "slider fill, first quarter");
        AssertPixel(image, 300, 320, s_Track, "slider track past the value");
        AssertPixel(image, 950, 130, s_Background, "inactive object paints nothing");
        // Glyph shapes depend on the font, so only a minimum of bright pixels within the label's
        // rectangle is required.
        Assert.True(CountBrightPixels(image, 100, 400, 600, 60) > 50, "the label's letters are painted");
    }

    /// <summary>Under Xvfb of its own when xvfb-run is installed (test.sh's set-up installs it), else on the display given.</summary>
    private static LauncherRun RunInWindow(string[] args)
    {
        if (LauncherProcess.HasXvfbRun())
        {
            return LauncherProcess.Run(args, underXvfb: true);
        }
        // With neither xvfb-run nor a display the test fails and says what to install, rather than
        // passing unrun.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The windowed test needs xvfb-run (apt-get install -y xvfb xauth) or a display.");
        return LauncherProcess.Run(args);
    }

    private static void AssertPixel(Texture image, int x, int y, ColorRgba expected, string what)
    {
        // Pixels are stored row by row, four bytes each: (10, 10) in a 1280 wide image starts at
        // (10 * 1280 + 10) * 4 = 51240.
        int i = (y * image.Width + x) * 4;
        var actual = new ColorRgba(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
        // Each colour channel may be off by 2, so 198 to 202 passes for 200. Alpha is not
        // compared.
        bool close = Math.Abs(actual.R - expected.R) <= 2 && Math.Abs(actual.G - expected.G) <= 2 && Math.Abs(actual.B - expected.B) <= 2;
        Assert.True(close, $"{what} at ({x}, {y}): expected {expected}, got {actual}");
    }

    /// <summary>
    /// Counts pixels with all three channels above 200, which the white text reaches and the dark
    /// background does not. The right and bottom edges are exclusive, and the rectangle must lie
    /// within the image.
    /// </summary>
    private static int CountBrightPixels(Texture image, int left, int top, int width, int height)
    {
        int count = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Pixels[i] > 200 && image.Pixels[i + 1] > 200 && image.Pixels[i + 2] > 200)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
