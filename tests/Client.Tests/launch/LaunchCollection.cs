using Xunit;

namespace Client.Tests.Launch;

/// <summary>The launch tests share one built set of resources and one resource server.</summary>
[CollectionDefinition(Name)]
public sealed class LaunchCollection : ICollectionFixture<LaunchServerFixture>
{
    public const string Name = "Launch";
}
