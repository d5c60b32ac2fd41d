namespace Corvel;

/// <summary>Strict ordering used by <see cref="Heap{T}"/>: true only when this item must come first.</summary>
internal interface IHeapItem<T> where T : struct
{
    bool IsSmallerThan(in T other);

    /// <summary>An item that no other item is larger than, used as a stop mark past the heap's end.</summary>
    static abstract T Sentinel { get; }
}
