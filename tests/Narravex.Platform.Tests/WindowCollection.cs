namespace Narravex.Platform.Tests;

/// <summary>Window tests: one shared hidden window, run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
}
