/*
 * Wraps an immutable array so that two instances with equal items in the same order compare equal
 * and hash alike. Members read through Items rather than the raw field, which keeps a default
 * instance usable.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Corvel.Lua.Generator;

/// <summary>An immutable array compared by its items, so pipeline steps holding one are cached between runs.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    private readonly ImmutableArray<T> m_items;

    public EquatableArray(IEnumerable<T> items) => m_items = items.ToImmutableArray();

    /// <summary>
    /// A default struct skips the constructor and leaves the field default, which throws when
    /// enumerated; mapping it to Empty makes it equal to an empty array.
    /// </summary>
    private ImmutableArray<T> Items => m_items.IsDefault ? ImmutableArray<T>.Empty : m_items;

    public int Length => Items.Length;

    public T this[int index] => Items[index];

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        // Must agree with Equals, so it depends on item order too; no items gives 17.
        int h = 17;
        foreach (var item in Items) h = h * 31 + item.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
