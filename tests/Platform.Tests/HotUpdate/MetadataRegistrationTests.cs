/*
 * Checks which result code HotUpdateRuntime.RegisterSupplementaryMetadata gives for an image and a
 * matching mode. Images are either read from the disk file of a loaded assembly or emitted by
 * TestImages, then registered with a new runtime, because registrations are held per runtime
 * instance. Some tests also check the detail text, which tells apart causes that share one code,
 * and IsMetadataRegistered. The cases that compare versions and type lists share s_Precompiled, an
 * emitted assembly placed in the default load context so that the process counts it as part of the
 * client.
 */
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using System.Text;
using Platform.HotUpdate;
using Xunit;

namespace Platform.Tests.HotUpdate;

public sealed class MetadataRegistrationTests
{
    /// <summary>
    /// The loaded assembly and the images compared with it must carry this same name, or the lookup
    /// would not pair them.
    /// </summary>
    private const string PrecompiledName = "Platform.Tests.Precompiled";
    /// <summary>
    /// Lazy makes the load happen once for all rows of the theory, since a load context refuses a
    /// second assembly of the same name. The default context cannot be unloaded, so the assembly
    /// stays for the rest of the process.
    /// </summary>
    private static readonly Lazy<System.Reflection.Assembly> s_Precompiled = new(() =>
        AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(
            TestImages.Library(PrecompiledName, new Version(1, 0, 0, 0), referenceAssembly: false, "Lib.A", "Lib.B"))));

    [Theory]
    [InlineData(MetadataRegistrationResult.OK, 0)]
    [InlineData(MetadataRegistrationResult.BAD_IMAGE, 1)]
    [InlineData(MetadataRegistrationResult.NOT_IMPLEMENT, 2)]
    [InlineData(MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND, 3)]
    [InlineData(MetadataRegistrationResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, 4)]
    [InlineData(MetadataRegistrationResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, 5)]
    [InlineData(MetadataRegistrationResult.INVALID_HOMOLOGOUS_MODE, 6)]
    [InlineData(MetadataRegistrationResult.PDB_BAD_FILE, 7)]
    public void Result_codes_have_the_runtime_numbers(MetadataRegistrationResult code, int number)
    {
        // Callers may depend on the numbers, so reordering or inserting enum members without
        // explicit values would break this.
        Assert.Equal(number, (int)code);
        Assert.Equal(0, (int)HomologousImageMode.Consistent);
        Assert.Equal(1, (int)HomologousImageMode.SuperSet);
        // No member has the value 9, so ToString falls back to the digits and an unknown code
        // stays readable.
        Assert.Equal("9", ((MetadataRegistrationResult)9).ToString());
    }

    [Theory]
    [InlineData("empty", "empty")]
    [InlineData("text", "cannot be read")]
    [InlineData("native executable", "cannot be read")]
    [InlineData("headers only", "truncated")]
    [InlineData("truncated half", "truncated")]
    [InlineData("last byte cut", "truncated")]
    [InlineData("reference assembly", "reference assembly")]
    public void Unusable_images_are_bad_images(string kind, string reason)
    {
        byte[] platform = TestImages.LoadedImage(typeof(HotUpdateRuntime).Assembly);
        // The cuts are taken from a valid image: the first 400 bytes, the first half, and
        // everything but the final byte. The last one shows that a loss of a single byte at the
        // end is noticed.
        byte[] image = kind switch
        {
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("[\"Game.HotUpdate\"]\n"),
            "native executable" => File.ReadAllBytes(Environment.ProcessPath!),
            "headers only" => platform[..400],
            "truncated half" => platform[..(platform.Length / 2)],
            "last byte cut" => platform[..^1],
            // Named like a client assembly, so only the reference marker can refuse it.
            "reference assembly" => TestImages.Library("Engine", typeof(Engine.EngineLog).Assembly.GetName().Version!, referenceAssembly: true, "Engine.EngineLog"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // A bad image gets the same answer in both modes, so the mode has no say until the image
        // can be read.
        foreach (HomologousImageMode mode in new[] { HomologousImageMode.Consistent, HomologousImageMode.SuperSet })
        {
            var runtime = new HotUpdateRuntime();
            Assert.Equal(MetadataRegistrationResult.BAD_IMAGE, runtime.RegisterSupplementaryMetadata(image, mode, out string detail));
            Assert.Contains(reason, detail);
        }
    }

    [Theory]
    [InlineData("Platform", HomologousImageMode.Consistent)]
    [InlineData("Platform", HomologousImageMode.SuperSet)]
    [InlineData("System.Private.CoreLib", HomologousImageMode.Consistent)]
    [InlineData("System.Private.CoreLib", HomologousImageMode.SuperSet)]
    public void A_client_assembly_registers_once(string assemblyName, HomologousImageMode mode)
    {
        // typeof(object) lives in System.Private.CoreLib, so the rows cover one application
        // assembly and the core library.
        System.Reflection.Assembly assembly = assemblyName == "Platform" ? typeof(HotUpdateRuntime).Assembly : typeof(object).Assembly;
        byte[] image = TestImages.LoadedImage(assembly);
        var runtime = new HotUpdateRuntime();

        Assert.Equal(MetadataRegistrationResult.OK, runtime.RegisterSupplementaryMetadata(image, mode));
        Assert.True(runtime.IsMetadataRegistered(assemblyName));
        Assert.Equal(MetadataRegistrationResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, runtime.RegisterSupplementaryMetadata(image, mode));
        // A copied array is still a duplicate, and in the Consistent rows the mode differs too.
        // The assembly decides, not the array instance or the mode.
        Assert.Equal(MetadataRegistrationResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, runtime.RegisterSupplementaryMetadata((byte[])image.Clone(), HomologousImageMode.SuperSet));
    }

    [Fact]
    public void A_framework_assembly_not_yet_loaded_is_found_in_the_application_list()
    {
        // Reading the file as bytes does not load the assembly, so the lookup has to reach beyond
        // the assemblies already in the process.
        string path = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "System.Xml.XPath.XDocument.dll");
        var runtime = new HotUpdateRuntime();

        Assert.Equal(MetadataRegistrationResult.OK, runtime.RegisterSupplementaryMetadata(File.ReadAllBytes(path), HomologousImageMode.SuperSet));
    }

    [Theory]
    [InlineData(HomologousImageMode.Consistent)]
    [InlineData(HomologousImageMode.SuperSet)]
    public void An_assembly_the_client_does_not_contain_is_not_found(HomologousImageMode mode)
    {
        // The image itself is well formed, which leaves the missing client assembly as the reason
        // for the refusal.
        byte[] image = TestImages.Library("Not.In.The.Client", new Version(1, 0, 0, 0), referenceAssembly: false, "X.Y");
        var runtime = new HotUpdateRuntime();

        Assert.Equal(MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND, runtime.RegisterSupplementaryMetadata(image, mode));
        // A failed registration must not leave the name marked as registered.
        Assert.False(runtime.IsMetadataRegistered("Not.In.The.Client"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_unknown_mode_is_invalid(int mode)
    {
        byte[] image = TestImages.LoadedImage(typeof(HotUpdateRuntime).Assembly);
        var runtime = new HotUpdateRuntime();

        // -1 and 2 lie just outside the two defined modes, 0 and 1. The image is valid, so the
        // mode alone causes the error.
        Assert.Equal(MetadataRegistrationResult.INVALID_HOMOLOGOUS_MODE, runtime.RegisterSupplementaryMetadata(image, (HomologousImageMode)mode));
        // With a valid mode an empty image gives BAD_IMAGE, so this result shows that the mode is
        // checked before the image.
        Assert.Equal(MetadataRegistrationResult.INVALID_HOMOLOGOUS_MODE, runtime.RegisterSupplementaryMetadata([], (HomologousImageMode)mode));
    }

    [Fact]
    public void A_game_logic_module_is_not_a_precompiled_assembly()
    {
        byte[] image = TestImages.GameModule("Game.HotUpdate.MetadataProbe");
        var runtime = new HotUpdateRuntime();
        // Loading first makes the image one of this runtime's own modules, which the next check
        // depends on.
        runtime.LoadModule(image);

        // The same bytes get two answers: this runtime knows the name as a loaded module, while a
        // new runtime knows it neither as a module nor as a client assembly.
        Assert.Equal(MetadataRegistrationResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, runtime.RegisterSupplementaryMetadata(image, HomologousImageMode.SuperSet));
        Assert.Equal(MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND, new HotUpdateRuntime().RegisterSupplementaryMetadata(image, HomologousImageMode.SuperSet));
    }

    // The client holds Platform.Tests.Precompiled 1.0.0.0 with types Lib.A and Lib.B.
    [Theory]
    [InlineData("1.0.0.0", "Lib.A,Lib.B", HomologousImageMode.Consistent, MetadataRegistrationResult.OK)]
    [InlineData("1.0.0.0", "Lib.A,Lib.B", HomologousImageMode.SuperSet, MetadataRegistrationResult.OK)]
    [InlineData("2.0.0.0", "Lib.A,Lib.B,Lib.C", HomologousImageMode.Consistent, MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND)]
    [InlineData("2.0.0.0", "Lib.A,Lib.B,Lib.C", HomologousImageMode.SuperSet, MetadataRegistrationResult.OK)]
    [InlineData("1.0.0.0", "Lib.A", HomologousImageMode.SuperSet, MetadataRegistrationResult.BAD_IMAGE)]
    [InlineData("2.0.0.0", "Lib.A", HomologousImageMode.Consistent, MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND)]
    [InlineData("2.0.0.0", "Lib.A", HomologousImageMode.SuperSet, MetadataRegistrationResult.BAD_IMAGE)]
    public void The_mode_decides_how_the_image_must_match_the_client(string version, string types, HomologousImageMode mode, MetadataRegistrationResult expected)
    {
        // Forces the client assembly to load before registration. Without it the rows that expect
        // OK could find no assembly to match.
        _ = s_Precompiled.Value;
        byte[] image = TestImages.Library(PrecompiledName, Version.Parse(version), referenceAssembly: false, types.Split(','));
        var runtime = new HotUpdateRuntime();

        MetadataRegistrationResult result = runtime.RegisterSupplementaryMetadata(image, mode, out string detail);

        Assert.Equal(expected, result);
        // Registration is recorded on success alone; the other codes must leave the name
        // unregistered.
        Assert.Equal(expected == MetadataRegistrationResult.OK, runtime.IsMetadataRegistered(PrecompiledName));
        if (expected == MetadataRegistrationResult.BAD_IMAGE)
        {
            // Lib.B is the client type missing from the image in these rows, and the detail has to
            // name it.
            Assert.Contains("Lib.B", detail);
        }
    }
}
