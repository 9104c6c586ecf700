/*
 * Checks the values in Constant: the computed version file name, the joined list paths and the
 * volume effect names. The file name is fixed when its table is first used, so that test loads a
 * separate copy of the client assembly for each case.
 */
using System.Reflection;
using System.Runtime.Loader;
using Client.Shell;
using Engine;
using Xunit;

namespace Client.Tests.Shell;

public sealed class ConstantTests
{
    [Theory]
    [InlineData("1.0.3", "version_1_0_3.txt")]
    [InlineData("2", "version_2.txt")]
    [InlineData("1.10.0", "version_1_10_0.txt")]
    [InlineData("1..2.", "version_1__2_.txt")]
    public void The_version_file_name_is_computed_once_from_the_application_version_at_first_use(string version, string expected)
    {
        string previous = Application.Version;
        // A fresh copy of the client's assembly has a table that was never used; it shares the engine with this one.
        var context = new AssemblyLoadContext("constant-" + version, isCollectible: true);
        try
        {
            Assembly client = context.LoadFromAssemblyPath(typeof(Constant).Assembly.Location);
            // The copy's types are distinct from the Constant this test compiles against, so its
            // field can be reached only by reflection.
            FieldInfo field = client.GetType("Client.Shell.Constant+HotUpdate", throwOnError: true)!.GetField(nameof(Constant.HotUpdate.VersionFileName))!;
            // Must come before the first GetValue, which triggers the static initialization. Each
            // dot becomes one underscore, so 1..2. gives 1__2_.
            Application.Version = version;

            Assert.Equal(expected, field.GetValue(null));

            Application.Version = "7.7.7";
            Assert.Equal(expected, field.GetValue(null));
        }
        finally
        {
            Application.Version = previous;
            context.Unload();
        }
    }

    [Fact]
    public void The_list_paths_join_their_folder_and_file_name()
    {
        Assert.Equal("Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", Constant.HotUpdate.ListFilePath);
        Assert.Equal("Assets/GameMain/Dlls/Metadata/MetadataList.txt", Constant.HotUpdate.MetadataListFilePath);
    }

    [Fact]
    public void Each_of_the_seventeen_volume_effect_names_is_its_own_entry_name()
    {
        FieldInfo[] entries = typeof(Constant.Volume).GetFields(BindingFlags.Public | BindingFlags.Static);
        // Without the count, the check below would also pass on an empty array.
        Assert.Equal(17, entries.Length);
        Assert.All(entries, entry => Assert.Equal(entry.Name, entry.GetValue(null)));
    }
}
