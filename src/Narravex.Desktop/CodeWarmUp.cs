using System.Reflection;
using System.Runtime.CompilerServices;

namespace Narravex.Desktop;

/// <summary>
/// Readies the player's own code on a low-priority worker thread while the window opens and the story starts:
/// each method's native code is looked up (or compiled) and the types it names are loaded before its first call,
/// so that the first commands, node builds and transitions of a state do not stop the main thread for that.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
        BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts readying the assemblies' code, in the order given, on a background thread of its own.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            RunColdPaths();
            Prepare(assemblies);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
    }

    /// <summary>
    /// Runs, once, work the first scene build would otherwise do cold on the main thread: parsing the built-in
    /// shader's sources goes through the shader parser's regular expressions, whose search code is compiled on
    /// first use (it cannot be compiled ahead of time), and every shader registered later parses the same way.
    /// </summary>
    private static void RunColdPaths() => _ = Narravex.Platform.Rendering.Shader.Default;

    /// <summary>Readies every method with a body of every closed type of the assemblies; returns how many.</summary>
    internal static int Prepare(IEnumerable<Assembly> assemblies)
    {
        var prepared = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters)
                    continue;
                IEnumerable<MethodBase> methods = type.GetMethods(Declared);
                foreach (var method in methods.Concat(type.GetConstructors(Declared)))
                {
                    // Native imports are left alone: readying one could load its library before it is wanted.
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
                        (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
                        continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or NotSupportedException or InvalidOperationException)
                    {
                        // A method the runtime cannot ready ahead is readied on its first call, as usual.
                    }
                }
            }
        }
        return prepared;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
