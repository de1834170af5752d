using Narravex.Platform.Storage;

namespace Narravex.Player.Resources.Providers;

/// <summary>The app's built-in resources as a resource provider; answers inside the call, null for a missing resource.</summary>
public sealed class BuiltInResourceProvider : ResourceProvider
{
    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) => onLoaded(BuiltInResources.LoadBytes(path));
}
