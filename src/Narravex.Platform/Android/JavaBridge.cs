namespace Narravex.Platform.Android;

/// <summary>A reference to a Java object held through the bridge; released with <see cref="IJavaBridge.Release"/>.</summary>
public sealed class JavaObject(IntPtr handle)
{
    /// <summary>The bridge's handle of the object (a JNI global reference on a device).</summary>
    public IntPtr Handle { get; } = handle;
}

/// <summary>An argument of a Java call: a string, a bool or a byte array.</summary>
public readonly struct JavaArg
{
    private JavaArg(object? value) => Value = value;

    /// <summary>The string, boxed bool or byte array.</summary>
    public object? Value { get; }

    public static implicit operator JavaArg(string? value) => new(value);

    public static implicit operator JavaArg(bool value) => new(value);

    public static implicit operator JavaArg(byte[]? value) => new(value);
}

/// <summary>A Java exception (or a missing class or method) brought over the bridge, with the Java message.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>
/// Calls into the Java side of an Android app through JNI: objects of named classes, static and instance methods by
/// name and JNI signature, and attaching threads to the Java VM. Any Java failure arrives as a <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>A new object of <paramref name="className"/> made with its constructor without arguments, or null.</summary>
    JavaObject? Construct(string className);

    /// <summary>Calls a static method of <paramref name="className"/> that returns a bool ("()Z").</summary>
    bool CallStaticBool(string className, string method, string signature);

    /// <summary>Calls an instance method that returns a bool.</summary>
    bool CallBool(JavaObject target, string method, string signature, params JavaArg[] args);

    /// <summary>Calls an instance method that returns an int.</summary>
    int CallInt(JavaObject target, string method, string signature, params JavaArg[] args);

    /// <summary>Calls an instance method that returns nothing.</summary>
    void CallVoid(JavaObject target, string method, string signature, params JavaArg[] args);

    /// <summary>Drops the bridge's reference to the object.</summary>
    void Release(JavaObject target);

    /// <summary>Attaches the calling thread to the Java VM (threads of the app's own need it before any call).</summary>
    void AttachCurrentThread();

    /// <summary>Detaches the calling thread from the Java VM.</summary>
    void DetachCurrentThread();
}

/// <summary>The bridge of a machine without Java, the desktop's: every class is missing.</summary>
public sealed class NullJavaBridge : IJavaBridge
{
    public JavaObject? Construct(string className) => throw Missing(className);

    public bool CallStaticBool(string className, string method, string signature) => throw Missing(className);

    public bool CallBool(JavaObject target, string method, string signature, params JavaArg[] args) => throw NoObjects();

    public int CallInt(JavaObject target, string method, string signature, params JavaArg[] args) => throw NoObjects();

    public void CallVoid(JavaObject target, string method, string signature, params JavaArg[] args) => throw NoObjects();

    public void Release(JavaObject target)
    {
    }

    public void AttachCurrentThread()
    {
    }

    public void DetachCurrentThread()
    {
    }

    private static JavaException Missing(string className) => new($"java.lang.ClassNotFoundException: {className}: there is no Java VM on this machine");

    private static JavaException NoObjects() => new("there is no Java VM on this machine");
}

/// <summary>The process's Java bridge: the null bridge unless the host (or a test) puts another in place.</summary>
public static class JavaBridge
{
    private static IJavaBridge _current = new NullJavaBridge();

    public static IJavaBridge Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
