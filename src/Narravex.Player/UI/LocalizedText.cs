using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The process-wide table from message key to text, and the labels translated through it: installing a new table
/// rewrites every bound label at once. A missing key shows the key itself.
/// </summary>
/// <remarks>
/// Bindings sit in one list in binding order (the order re-translation walks) and are also filed under their
/// label, so that a dialog unregistering its labels touches only their own bindings.
/// </remarks>
public sealed class LocalizedText
{
    private static readonly LinkedList<Binding> Bindings = new();
    private static readonly Dictionary<UiText, List<LinkedListNode<Binding>>> ByLabel = new(ReferenceEqualityComparer.Instance);
    private static IReadOnlyDictionary<string, string?>? _table;

    /// <summary>A holder of a message key; nothing is looked up yet.</summary>
    public LocalizedText(string? key) => Key = key;

    /// <summary>The message key held.</summary>
    public string? Key { get; }

    /// <summary>One label bound to the key it was translated from.</summary>
    public sealed record Binding(UiText Text, LocalizedText Localized);

    /// <summary>Number of bindings held (labels bound twice count twice).</summary>
    public static int BindingCount => Bindings.Count;

    /// <summary>
    /// The text for the holder's key: empty for a null holder or key, the table's text when the table has a
    /// non-null one, otherwise the key itself.
    /// </summary>
    public static string GetText(LocalizedText? localized)
    {
        if (localized?.Key is not { } key)
            return "";
        return _table is not null && _table.TryGetValue(key, out var text) && text is not null ? text : key;
    }

    /// <summary>The translation of a key, as <see cref="GetText"/> of a holder of it.</summary>
    public static string Translate(string? key) => GetText(new LocalizedText(key));

    /// <summary>True when a table is installed and holds the key.</summary>
    public static bool HasKey(string? key) => key is not null && _table is not null && _table.TryGetValue(key, out var text) && text is not null;

    /// <summary>Binds a label: its current text becomes its key and it shows the key's translation, now and after every new table.</summary>
    public static void Localize(UiText? label)
    {
        if (label is null)
            return;
        var binding = new Binding(label, new LocalizedText(label.Text));
        var node = Bindings.AddLast(binding);
        if (!ByLabel.TryGetValue(label, out var nodes))
            ByLabel[label] = nodes = new List<LinkedListNode<Binding>>(1);
        nodes.Add(node);
        label.Text = GetText(binding.Localized);
    }

    /// <summary>
    /// Installs the table (the dictionary itself, not a copy) and re-translates every bound label in binding order;
    /// a key whose text is null counts as missing. Takes tables of texts that may be null (the downloaded
    /// translation) as well as of texts that may not (built-in tables).
    /// </summary>
    public static void SetTable<TText>(IReadOnlyDictionary<string, TText> table)
        where TText : class?
    {
        ArgumentNullException.ThrowIfNull(table);
        SetTable(new Texts<TText>(table));
    }

    private static void SetTable(IReadOnlyDictionary<string, string?> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _table = table;
        for (var node = Bindings.First; node is not null;)
        {
            var next = node.Next;
            var binding = node.Value;
            // A label destroyed without unregistering can never show again: its bindings are dropped here.
            if (binding.Text.IsDestroyed)
                Forget(binding.Text);
            else
                binding.Text.Text = GetText(binding.Localized);
            node = next;
        }
    }

    /// <summary>Removes the bindings of every label on the transform's object and on all objects below it.</summary>
    public static void Unregister(Transform? transform)
    {
        if (transform is null)
            return;
        foreach (var component in transform.EngineObject.Components)
        {
            if (component is UiText label)
                Forget(label);
        }
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            Unregister(children[i]);
    }

    /// <summary>Forgets the table and every binding (for tests and a fresh start).</summary>
    public static void Reset()
    {
        _table = null;
        Bindings.Clear();
        ByLabel.Clear();
    }

    private static void Forget(UiText label)
    {
        if (!ByLabel.Remove(label, out var nodes))
            return;
        foreach (var node in nodes)
            Bindings.Remove(node);
    }

    // A table of texts of either nullability, read as texts that may be null.
    private sealed class Texts<TText>(IReadOnlyDictionary<string, TText> table) : IReadOnlyDictionary<string, string?>
        where TText : class?
    {
        public string? this[string key] => table[key] as string;

        public IEnumerable<string> Keys => table.Keys;

        public IEnumerable<string?> Values => table.Values.Select(v => v as string);

        public int Count => table.Count;

        public bool ContainsKey(string key) => table.ContainsKey(key);

        public bool TryGetValue(string key, out string? value)
        {
            var found = table.TryGetValue(key, out var text);
            value = text as string;
            return found;
        }

        public IEnumerator<KeyValuePair<string, string?>> GetEnumerator() =>
            table.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value as string)).GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
