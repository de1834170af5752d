using System.Collections;
using System.Linq.Expressions;

namespace Narravex.Player.Format;

/// <summary>Typed operations on one array, list or map type, made once per type from generic code.</summary>
internal abstract class CollectionOps
{
    /// <summary>Creates an array of the item type (lists are read into one first).</summary>
    public virtual Array NewArray(int length) => throw new NotSupportedException();

    /// <summary>Stores an item the caller has checked against the item shape.</summary>
    public virtual void SetItem(Array array, int index, object? item) => throw new NotSupportedException();

    /// <summary>Builds the list type from the items read; none when the type cannot be built.</summary>
    public Func<Array, object>? BuildList { get; protected init; }

    /// <summary>Creates an empty map of the map type; none when the type cannot be created.</summary>
    public Func<object>? NewMap { get; protected init; }

    /// <summary>Adds a pair; false for a duplicate or missing key or a key or value of the wrong type.</summary>
    public virtual bool TryAdd(object map, object? key, object? value) => throw new NotSupportedException();

    /// <summary>The pairs of a map value, keys and values boxed.</summary>
    public virtual IEnumerable<KeyValuePair<object?, object?>> Entries(object map) => throw new NotSupportedException();

    /// <summary>The number of pairs of a map value.</summary>
    public virtual int CountEntries(object map) => throw new NotSupportedException();

    public static CollectionOps For(TypeShape shape)
    {
        var opsType = shape.Kind == ShapeKind.Map
            ? typeof(MapOps<,>).MakeGenericType(shape.KeyType!, shape.MapValueType!)
            : typeof(ItemOps<>).MakeGenericType(shape.ItemType ?? typeof(object));
        return (CollectionOps)Activator.CreateInstance(opsType, shape.ValueType)!;
    }
}

internal sealed class ItemOps<T> : CollectionOps
{
    public ItemOps(Type collectionType)
    {
        if (collectionType.IsArray) return;
        if (collectionType.IsAssignableFrom(typeof(List<T>)))
        {
            BuildList = items => new List<T>((T[])items);
            return;
        }

        if (collectionType.IsAbstract || collectionType.IsInterface) return;
        var items = Expression.Parameter(typeof(Array), "items");
        var fromSequence = collectionType.GetConstructor([typeof(IEnumerable<T>)]);
        if (fromSequence != null)
        {
            BuildList = Expression.Lambda<Func<Array, object>>(
                Expression.Convert(Expression.New(fromSequence, Expression.Convert(items, typeof(T[]))), typeof(object)), items).Compile();
            return;
        }

        if (typeof(ICollection<T>).IsAssignableFrom(collectionType) && collectionType.GetConstructor(Type.EmptyTypes) != null)
        {
            var create = Expression.Lambda<Func<ICollection<T>>>(Expression.Convert(Expression.New(collectionType), typeof(ICollection<T>))).Compile();
            BuildList = array =>
            {
                var collection = create();
                foreach (var item in (T[])array)
                    collection.Add(item);
                return collection;
            };
        }
    }

    public override Array NewArray(int length) => new T[length];

    public override void SetItem(Array array, int index, object? item) => ((T[])array)[index] = (T)item!;
}

internal sealed class MapOps<TKey, TValue> : CollectionOps
    where TKey : notnull
{
    private static readonly bool ValueAcceptsNull = !typeof(TValue).IsValueType || Nullable.GetUnderlyingType(typeof(TValue)) != null;

    public MapOps(Type mapType)
    {
        if (mapType.IsInterface)
        {
            if (mapType.IsAssignableFrom(typeof(Dictionary<TKey, TValue>)))
                NewMap = () => new Dictionary<TKey, TValue>();
            return;
        }

        if (mapType.IsAbstract || mapType.GetConstructor(Type.EmptyTypes) == null) return;
        if (!typeof(IDictionary<TKey, TValue>).IsAssignableFrom(mapType) && !typeof(IDictionary).IsAssignableFrom(mapType)) return;
        NewMap = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(mapType), typeof(object))).Compile();
    }

    public override bool TryAdd(object map, object? key, object? value)
    {
        if (key is not TKey k) return false;
        TValue v;
        if (value is TValue typed) v = typed;
        else if (value == null && ValueAcceptsNull) v = default!;
        else return false;

        if (map is IDictionary<TKey, TValue> generic) return generic.TryAdd(k, v);
        if (map is IDictionary plain && !plain.Contains(k))
        {
            plain.Add(k, v);
            return true;
        }

        return false;
    }

    public override IEnumerable<KeyValuePair<object?, object?>> Entries(object map)
    {
        if (map is IDictionary plain)
        {
            var e = plain.GetEnumerator();
            while (e.MoveNext())
                yield return new KeyValuePair<object?, object?>(e.Key, e.Value);
            yield break;
        }

        foreach (var pair in (IEnumerable<KeyValuePair<TKey, TValue>>)map)
            yield return new KeyValuePair<object?, object?>(pair.Key, pair.Value);
    }

    public override int CountEntries(object map) => map switch
    {
        ICollection c => c.Count,
        IReadOnlyCollection<KeyValuePair<TKey, TValue>> c => c.Count,
        _ => ((IEnumerable<KeyValuePair<TKey, TValue>>)map).Count(),
    };
}
