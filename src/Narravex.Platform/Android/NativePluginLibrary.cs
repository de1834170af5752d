using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Narravex.Platform.Android;

/// <summary>Functions of a native plugin library, each looked up by name at its first use and kept.</summary>
public interface INativePluginLibrary
{
    /// <summary>The function <paramref name="name"/> as a delegate of type <typeparamref name="T"/>; throws when the library or the function is missing.</summary>
    T Function<T>(string name) where T : Delegate;
}

/// <summary>A plugin library loaded by name from the app's own native libraries.</summary>
public sealed class NativePluginLibrary(string name) : INativePluginLibrary
{
    private readonly Lazy<IntPtr> _handle = new(() =>
        NativeLibrary.Load(name, typeof(NativePluginLibrary).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories));
    private readonly ConcurrentDictionary<string, Delegate> _functions = new(StringComparer.Ordinal);

    /// <summary>The library's name.</summary>
    public string Name { get; } = name;

    public T Function<T>(string function) where T : Delegate =>
        (T)_functions.GetOrAdd(function, f => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(_handle.Value, f)));
}
