/*
 * Loads assembly images emitted by TestImages into a HotUpdateRuntime and checks type identity,
 * name lookup, static invocation and the refusal of unusable images. The emitted types cannot be
 * named at compile time, so the tests reach them by string through module.GetType or
 * runtime.FindType and then work by reflection. Loaded modules belong to the runtime instance that
 * loaded them, and a test starts with a new instance and an empty module list. State outside the
 * runtime is HostProbe.Starts, a static list that the emitted Start method appends to.
 */
using System.Reflection;
using Platform.HotUpdate;
using Xunit;

namespace Platform.Tests.HotUpdate;

public sealed class HotUpdateRuntimeTests
{
    [Fact]
    public void A_loaded_module_shares_the_client_types_and_statics()
    {
        var runtime = new HotUpdateRuntime();
        HotUpdateModule module = runtime.LoadModule(TestImages.GameModule("Game.HotUpdate.Shared"));

        Type entry = module.GetType("Game.HotUpdate.Entry")!;
        // Holds if the module's reference to this test assembly resolved to the copy already
        // running. A second copy would carry a different HostGameBase, and the cast below would
        // throw.
        Assert.True(entry.IsSubclassOf(typeof(HostGameBase)));
        var instance = (HostGameBase)Activator.CreateInstance(entry)!;
        Assert.Equal("module", instance.Describe());

        // The list is static and outlives a test, so entries left by an earlier Start call would
        // break the exact comparison with [true].
        HostProbe.Starts.Clear();
        HotUpdateRuntime.InvokeStatic(entry, "Start", true);
        Assert.Equal([true], HostProbe.Starts);
        Assert.Same(module, Assert.Single(runtime.Modules));
        // A collectible context can be unloaded once nothing refers to its types any more.
        Assert.True(module.LoadContext.IsCollectible);
    }

    [Fact]
    public void A_module_reports_its_full_name_and_finds_its_own_types_exactly()
    {
        var runtime = new HotUpdateRuntime();
        HotUpdateModule module = runtime.LoadModule(TestImages.GameModule("Game.HotUpdate.Named", new Version(1, 2, 3, 4)));

        // The emitted AssemblyName sets just a name and a version, hence the neutral culture and
        // null token.
        Assert.Equal("Game.HotUpdate.Named, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", module.FullName);
        Assert.Equal("Game.HotUpdate.Named", module.Name);
        Assert.NotNull(module.GetType("Game.HotUpdate.GFX"));
        // Differs from GFX in case alone, so a case-insensitive lookup would wrongly find it.
        Assert.Null(module.GetType("game.hotupdate.gfx"));
        Assert.Null(module.GetType("Game.HotUpdate.Missing"));
        Assert.Null(module.GetType(""));
        // A module looks up plain type names. A name with an assembly part gives null here and
        // belongs to runtime.FindType.
        Assert.Null(module.GetType("Game.HotUpdate.GFX, Other"));
    }

    [Fact]
    public void Assembly_qualified_names_resolve_through_the_loaded_modules()
    {
        var runtime = new HotUpdateRuntime();
        HotUpdateModule module = runtime.LoadModule(TestImages.GameModule("Game.HotUpdate.Qualified"));
        string name = "Game.HotUpdate.Entry, " + module.FullName;

        // The default binder does not see modules in their own load contexts; the runtime's resolver does.
        Assert.Null(Type.GetType(name, throwOnError: false));
        Type found = runtime.FindType(name)!;
        Assert.Same(module.GetType("Game.HotUpdate.Entry"), found);
        Assert.Same(found, runtime.FindType("Game.HotUpdate.Entry, Game.HotUpdate.Qualified"));
        // The outer List`1 has no assembly part while its argument carries the module's, so one
        // lookup has to combine a framework type with a module type.
        Assert.Same(typeof(List<>).MakeGenericType(found), runtime.FindType($"System.Collections.Generic.List`1[[{name}]]"));
        Assert.Same(typeof(HostGameBase), runtime.FindType(typeof(HostGameBase).AssemblyQualifiedName!));

        Assert.Null(runtime.FindType("Game.HotUpdate.Entry, Game.HotUpdate.Qualified, Version=9.0.0.0"));
        Assert.Null(runtime.FindType("Game.HotUpdate.Missing, " + module.FullName));
        Assert.Null(runtime.FindType("Game.HotUpdate.Entry, No.Such.Module"));
        // Malformed names, here a dangling comma, unbalanced brackets and an empty string, give
        // null instead of a parser exception.
        Assert.Null(runtime.FindType("Game.HotUpdate.Entry, "));
        Assert.Null(runtime.FindType("[[,]"));
        Assert.Null(runtime.FindType(""));
    }

    [Fact]
    public void Modules_reference_earlier_modules_and_the_latest_of_a_name_wins()
    {
        var runtime = new HotUpdateRuntime();
        byte[] coreImage = TestImages.GameModule("Game.HotUpdate.Core");
        HotUpdateModule core = runtime.LoadModule(coreImage);
        Type coreEntry = core.GetType("Game.HotUpdate.Entry")!;
        // Taking the base type from the loaded core module makes the new image reference
        // Game.HotUpdate.Core, so core has to be loaded first.
        HotUpdateModule battle = runtime.LoadModule(TestImages.DerivedModule("Game.HotUpdate.Battle", "Game.HotUpdate.Battle.Boss", coreEntry));

        Type boss = battle.GetType("Game.HotUpdate.Battle.Boss")!;
        Assert.Same(coreEntry, boss.BaseType);
        // Boss has no Describe of its own; the answer comes from the override in the core module's
        // Entry.
        Assert.Equal("module", ((HostGameBase)Activator.CreateInstance(boss)!).Describe());

        // The same bytes loaded again produce a separate assembly, and the list keeps both, in
        // load order.
        HotUpdateModule again = runtime.LoadModule(coreImage);
        Assert.NotSame(core.Assembly, again.Assembly);
        Assert.Equal([core, battle, again], runtime.Modules);
        // Both copies share one full name, so the name alone cannot separate them and the later
        // load answers.
        Assert.Same(again.GetType("Game.HotUpdate.Entry"), runtime.FindType("Game.HotUpdate.Entry, " + core.FullName));
    }

    [Fact]
    public void Invocation_passes_arguments_and_returns_the_result()
    {
        var runtime = new HotUpdateRuntime();
        HotUpdateModule module = runtime.LoadModule(TestImages.GameModule("Game.HotUpdate.Invoke"));
        Type entry = module.GetType("Game.HotUpdate.Entry")!;

        Assert.Equal(5, HotUpdateRuntime.InvokeStatic(entry, "Add", 2, 3));
        // The instance overload first resolves the assembly-qualified name through the loaded
        // modules, then calls the method: 3 + 4 gives 7.
        Assert.Equal(7, runtime.InvokeStatic("Game.HotUpdate.Entry, " + module.FullName, "Add", 3, 4));
        Assert.Throws<ArgumentException>(() => HotUpdateRuntime.InvokeStatic(entry, "Add", "two", 3));
        Assert.Throws<TargetParameterCountException>(() => HotUpdateRuntime.InvokeStatic(entry, "Start"));
    }

    [Fact]
    public void The_game_logic_exception_surfaces_itself_with_its_stack()
    {
        var runtime = new HotUpdateRuntime();
        Type entry = runtime.LoadModule(TestImages.GameModule("Game.HotUpdate.Throws")).GetType("Game.HotUpdate.Entry")!;

        // Assert.Throws wants the exact type, so a TargetInvocationException wrapped around the
        // error by reflection would fail the test.
        var error = Assert.Throws<InvalidOperationException>(() => HotUpdateRuntime.InvokeStatic(entry, "Fail"));
        Assert.Equal(TestImages.FailMessage, error.Message);
        // The emitted frame must survive the rethrow; resetting the stack trace would lose it.
        Assert.Contains("Game.HotUpdate.Entry.Fail", error.StackTrace);
        Assert.Throws<InvalidOperationException>(() => HotUpdateRuntime.InvokeStatic(HotUpdateRuntime.FindPublicStaticMethod(entry, "Fail")!));
    }

    [Fact]
    public void Missing_types_and_methods_give_clear_errors_and_overloads_are_ambiguous()
    {
        var runtime = new HotUpdateRuntime();
        HotUpdateModule module = runtime.LoadModule(TestImages.GameModule("Game.HotUpdate.Lookup"));
        Type entry = module.GetType("Game.HotUpdate.Entry")!;

        // Describe is public but an instance method, so the static lookup passes over it.
        Assert.Null(HotUpdateRuntime.FindPublicStaticMethod(entry, "Describe"));
        var noMethod = Assert.Throws<MissingMethodException>(() => HotUpdateRuntime.InvokeStatic(entry, "Begin", true));
        Assert.Equal("Type 'Game.HotUpdate.Entry' has no public static method 'Begin'.", noMethod.Message);
        var noType = Assert.Throws<TypeLoadException>(() => runtime.InvokeStatic("Game.HotUpdate.Nothing, " + module.FullName, "Start", true));
        Assert.Contains("Game.HotUpdate.Nothing", noType.Message);
        // Twice exists for int and for string, and a lookup by name has no argument types to
        // choose with.
        Assert.Throws<AmbiguousMatchException>(() => HotUpdateRuntime.FindPublicStaticMethod(entry, "Twice"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("reference assembly")]
    [InlineData("client name")]
    public void Images_that_cannot_be_game_logic_are_refused(string kind)
    {
        var runtime = new HotUpdateRuntime();
        // Five bytes are too short for an assembly. The other two images are well formed and fail
        // for their reference marker and for the name "Engine".
        Exception error = kind switch
        {
            "garbage" => Assert.Throws<BadImageFormatException>(() => runtime.LoadModule([0x4D, 0x5A, 1, 2, 3])),
            "reference assembly" => Assert.Throws<BadImageFormatException>(() => runtime.LoadModule(
                TestImages.Library("Game.HotUpdate.Ref", new Version(1, 0, 0, 0), referenceAssembly: true, "A.B"))),
            _ => Assert.Throws<InvalidOperationException>(() => runtime.LoadModule(
                TestImages.Library("Engine", new Version(1, 0, 0, 0), referenceAssembly: false, "A.B"))),
        };
        Assert.NotEmpty(error.Message);
        // A refused load must leave no entry behind, or later name lookups could meet it.
        Assert.Empty(runtime.Modules);
    }
}
