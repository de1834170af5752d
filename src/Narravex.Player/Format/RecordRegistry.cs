namespace Narravex.Player.Format;

/// <summary>
/// The record types that stored files may name: each stored type name maps to exactly one type and
/// back. The binary reader creates only types registered here, so a file can never make the
/// process construct a type of its choosing.
/// </summary>
public sealed class RecordRegistry
{
    private static readonly object DefaultsGate = new();
    private static (string StoredName, Type Type)[] _defaults = [];
    private static RecordRegistry _default = new();

    private readonly object _gate = new();
    private Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private Dictionary<Type, string> _byType = new();

    /// <summary>The registry the serializer uses when its options name none; it starts with every record the default records name (the player registers its own when it loads).</summary>
    public static RecordRegistry Default => Volatile.Read(ref _default);

    /// <summary>Replaces the default registry with a fresh one holding only the default records (for tests).</summary>
    public static void ResetDefault() => Volatile.Write(ref _default, CreateDefault());

    /// <summary>
    /// Adds records to the defaults: they are registered into the default registry now and into every fresh
    /// one that <see cref="ResetDefault"/> makes.
    /// </summary>
    /// <exception cref="ArgumentException">A name or a type is already a default with another partner.</exception>
    public static void AddDefaults(IEnumerable<(string StoredName, Type Type)> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        lock (DefaultsGate)
        {
            var added = records.ToArray();
            Default.RegisterAll(added);
            _defaults = [.. _defaults, .. added];
        }
    }

    /// <summary>Every stored name with its type, in no particular order.</summary>
    public IReadOnlyCollection<KeyValuePair<string, Type>> Entries => Volatile.Read(ref _byName);

    /// <summary>Registers a record type under the name files store it by; registering the same pair again does nothing.</summary>
    /// <exception cref="ArgumentException">The name or the type is already registered with another partner, or the type cannot be a record.</exception>
    public void Register(string storedName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(storedName);
        ArgumentNullException.ThrowIfNull(type);
        var shape = TypeShape.Of(type);
        if (shape.Kind != ShapeKind.Record || type.IsInterface || type.ContainsGenericParameters || shape.IsNullableValue)
            throw new ArgumentException($"{type.FullName} is not a record type and cannot be registered", nameof(type));

        lock (_gate)
        {
            if (_byName.TryGetValue(storedName, out var known))
            {
                if (known == type) return;
                throw new ArgumentException($"The stored name {storedName} is already registered for {known.FullName}", nameof(storedName));
            }

            if (_byType.TryGetValue(type, out var name))
                throw new ArgumentException($"{type.FullName} is already registered as {name}", nameof(type));

            // Copy on write: readers take the current dictionaries without locking.
            var byName = new Dictionary<string, Type>(_byName, StringComparer.Ordinal) { [storedName] = type };
            var byType = new Dictionary<Type, string>(_byType) { [type] = storedName };
            Volatile.Write(ref _byName, byName);
            Volatile.Write(ref _byType, byType);
        }
    }

    /// <summary>Registers <typeparamref name="T"/> under its stored name.</summary>
    public void Register<T>(string storedName) => Register(storedName, typeof(T));

    /// <summary>Registers every pair in turn.</summary>
    public void RegisterAll(IEnumerable<(string StoredName, Type Type)> records)
    {
        foreach (var (storedName, type) in records)
            Register(storedName, type);
    }

    /// <summary>The type registered under a stored name (exact, case-sensitive comparison).</summary>
    public bool TryGetType(string storedName, out Type type) => Volatile.Read(ref _byName).TryGetValue(storedName, out type!);

    /// <summary>The stored name of a registered type, or none.</summary>
    public string? GetStoredName(Type type) => Volatile.Read(ref _byType).GetValueOrDefault(type);

    /// <summary>The layout of the type registered under a stored name, or none.</summary>
    internal TypeShape? FindShape(string storedName) =>
        Volatile.Read(ref _byName).TryGetValue(storedName, out var type) ? TypeShape.Of(type) : null;

    /// <summary>The name messages show for a type: a record's stored name without its namespace, a .NET name otherwise.</summary>
    internal string ShortNameOf(Type type)
    {
        if (GetStoredName(type) is { } stored) return stored[(stored.LastIndexOf('.') + 1)..];
        if (Nullable.GetUnderlyingType(type) is { } underlying) return ShortNameOf(underlying) + "?";
        if (type.IsArray) return ShortNameOf(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(",", type.GetGenericArguments().Select(ShortNameOf)) + ">";
    }

    /// <summary>The name messages show as a type's full name: a record's stored name, a .NET full name otherwise.</summary>
    internal string FullNameOf(Type type) => GetStoredName(type) ?? type.FullName ?? type.Name;

    private static RecordRegistry CreateDefault()
    {
        var registry = new RecordRegistry();
        lock (DefaultsGate)
            registry.RegisterAll(_defaults);
        return registry;
    }
}
