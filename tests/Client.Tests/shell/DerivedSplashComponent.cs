using Client.Shell;

namespace Client.Tests.Shell;

/// <summary>A component whose type derives from an accessor's type: the registry must not bind it to that accessor.</summary>
internal sealed class DerivedSplashComponent : SplashComponent
{
}
