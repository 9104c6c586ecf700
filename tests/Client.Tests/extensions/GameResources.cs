/*
 * Builds a small resource package on disk for tests to use. The constructor generates each asset
 * in code, writes it below a temporary folder, and only then runs the build, which takes that
 * folder as its input. Tests find the result through PackageDirectory and name assets by the
 * public constants. Input and output share the one temporary folder, so an instance has to stay
 * undisposed while its package is in use.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Tests.Shell;
using ResourceTool;

namespace Client.Tests.Extensions;

/// <summary>
/// A form template, a sound and a JSON dictionary packed into group "Base" by the real build tool, for the package
/// route: the form template "Low" shows a 300x200 red square at (100, 100), "High" a 300x200 green one at (250, 150),
/// both with <see cref="RecordingFormLogic"/>.
/// </summary>
public sealed class GameResources : IDisposable
{
    public const string LowForm = "Assets/Game/Forms/Low.template.json";
    public const string HighForm = "Assets/Game/Forms/High.template.json";
    public const string Chime = "Assets/Game/Sounds/Chime.wav";
    public const string Dictionary = "Assets/Game/Dictionaries/Game.json";
    public const string Greeting = "Hello from the game's resources.";

    /// <summary>
    /// The pattern has to cover the asset constants above; an asset written outside Assets/Game/
    /// would not match it.
    /// </summary>
    private const string Layout = """
        { "resources": [ { "name": "Game", "groups": ["Base"], "assets": ["Assets/Game/**"] } ] }
        """;

    private readonly TempFolder m_Folder = new();

    public GameResources()
    {
        Write(LowForm, Form("Low", "#FF0000", 100, 100));
        Write(HighForm, Form("High", "#00C800", 250, 150));
        // Greeting is inserted unescaped, so a double quote or backslash in it would break this
        // JSON.
        Write(Dictionary, Encoding.UTF8.GetBytes($$"""{ "Game.Greeting": "{{Greeting}}" }"""));
        Write(Chime, Wav(sampleRate: 8000, frames: 4000));
        ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = m_Folder.Combine("assets"),
            LayoutFile = m_Folder.Write("layout.json", Layout),
            ApplicationVersion = "1.0.0",
            InternalResourceVersion = 1,
            UpdatePrefix = "http://127.0.0.1:1/",
            OutputDirectory = m_Folder.Combine("out"),
        });
    }

    /// <summary>The package route's read-only folder.</summary>
    public string PackageDirectory => m_Folder.Combine("out", "package");

    public void Dispose() => m_Folder.Dispose();

    /// <summary>A mono 16-bit PCM WAV file of silence, half a second long at 8 kHz.</summary>
    public static byte[] Wav(int sampleRate, int frames)
    {
        // The header takes 44 bytes and each frame one 2-byte sample, so 4000 frames give 8044
        // bytes. The samples are never written: a new array is zeroed, which is silence in 16-bit
        // PCM.
        byte[] bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes: 8044 - 8 = 8036.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        // Bytes per second: 8000 frames of 2 bytes give 16000.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames * 2);
        return bytes;
    }

    /// <summary>
    /// With the $$ prefix only doubled braces interpolate, so JSON braces stand as they are.
    /// </summary>
    private static byte[] Form(string name, string colour, int x, int y) => Encoding.UTF8.GetBytes($$"""
        {
          "name": "{{name}}",
          "components": [ { "type": "{{typeof(RecordingFormLogic).FullName}}" } ],
          "children": [
            { "name": "Square", "position": [{{x}}, {{y}}], "size": [300, 200], "pivot": [0, 0],
              "components": [ { "type": "Engine.UI.Image", "fields": { "m_Color": "{{colour}}" } } ] }
          ]
        }
        """);

    private void Write(string assetName, byte[] bytes)
    {
        // The asset name keeps its own "Assets/" prefix below the "assets" root.
        string file = m_Folder.Combine("assets", assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
