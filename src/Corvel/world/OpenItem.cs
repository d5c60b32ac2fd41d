namespace Corvel;

/// <summary>
/// One entry of the path search's open list: a cell slot and its f = g + h at push time, packed
/// into one 64-bit word (f above, the slot in the low <see cref="SlotBits"/> bits) so the heap
/// moves 8 bytes per item. An item is smaller than another exactly when its f is strictly
/// smaller; equal f never counts as smaller, which fixes how ties leave the heap.
/// </summary>
internal readonly struct OpenItem : IHeapItem<OpenItem>
{
    public const int SlotBits = 25;
    /// <summary>Largest f the packing holds.</summary>
    public const long MaxF = (1L << (64 - SlotBits)) - 1;
    private const ulong SlotMask = (1UL << SlotBits) - 1;

    private readonly ulong m_key;

    public OpenItem(int index, long f) => m_key = ((ulong)f << SlotBits) | (uint)index;

    private OpenItem(ulong key) => m_key = key;

    public int index => (int)(m_key & SlotMask);
    public long f => (long)(m_key >> SlotBits);

    public bool IsSmallerThan(in OpenItem other) => (m_key >> SlotBits) < (other.m_key >> SlotBits);

    public static OpenItem Sentinel => new(ulong.MaxValue);
}
