/*
 * Checks AssetGlob from both sides: one theory fixes which asset names a pattern accepts, the
 * other that a bad pattern already throws in the constructor, before a name is compared.
 */
using ResourceTool;

namespace Tools.Tests.ResourceTool;

public sealed class AssetGlobTests
{
    [Theory]
    [InlineData("Assets/Game/**", "Assets/Game/a.png", true)]
    [InlineData("Assets/Game/**", "Assets/Game/Sub/a.png", true)]
    [InlineData("Assets/Game/**", "Assets/GameMain/a.png", false)]
    [InlineData("Assets/**/*.png", "Assets/a.png", true)]
    [InlineData("Assets/**/*.png", "Assets/x/y/a.png", true)]
    [InlineData("Assets/**/*.png", "Assets/x/a.pngx", false)]
    [InlineData("Assets/*.txt", "Assets/a.txt", true)]
    [InlineData("Assets/*.txt", "Assets/sub/a.txt", false)]
    [InlineData("Assets/?.txt", "Assets/ab.txt", false)]
    [InlineData("Assets/a+b(1).txt", "Assets/a+b(1).txt", true)]
    [InlineData("Assets/A.txt", "Assets/a.txt", false)]
    [InlineData("**", "Assets/anything/at/all", true)]
    public void MatchesBySegments(string pattern, string name, bool expected)
    {
        Assert.Equal(expected, new AssetGlob(pattern).IsMatch(name));
    }

    [Theory]
    [InlineData("../**")]
    [InlineData("/Assets/**")]
    [InlineData("Assets\\**")]
    [InlineData("Assets//*.png")]
    public void RefusesPatternsThatLeaveTheAssetFolder(string pattern)
    {
        Assert.Throws<ArgumentException>(() => new AssetGlob(pattern));
    }
}
