using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvel;

/// <summary>
/// Array-backed binary min-heap, root at 0, children of i at 2i + 1 and 2i + 2. The sift rules are
/// fixed so equal items leave in a reproducible order: a pushed item never rises above an equal
/// parent, and on popping the left child wins a tie. The array doubles when full and is kept
/// across <see cref="Clear"/>, so a warmed-up heap does not allocate.
/// </summary>
internal sealed class Heap<T> where T : struct, IHeapItem<T>
{
    private T[] m_data;
    private int m_size;
    private int m_max_size;

    public Heap(int capacity)
    {
        m_max_size = Math.Max(1, capacity);
        m_data = new T[m_max_size];
    }

    public int Count => m_size;
    public int Capacity => m_max_size;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(in T v)
    {
        if (m_size == m_max_size) Resize(m_max_size * 2);
        ref T data = ref MemoryMarshal.GetArrayDataReference(m_data);
        int i = m_size++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            ref T p = ref Unsafe.Add(ref data, parent);
            if (!v.IsSmallerThan(in p)) break;
            Unsafe.Add(ref data, i) = p;
            i = parent;
        }
        Unsafe.Add(ref data, i) = v;
    }

    public bool Front(out T v)
    {
        if (m_size == 0)
        {
            v = default;
            return false;
        }
        v = m_data[0];
        return true;
    }

    /// <summary>Removes the front item into <paramref name="v"/>; false when empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TakeFront(out T v)
    {
        if (!Front(out v)) return false;
        PopFront();
        return true;
    }

    public void PopFront()
    {
        if (m_size == 0) return;
        int size = --m_size;
        if (size == 0) return;
        ref T data = ref MemoryMarshal.GetArrayDataReference(m_data);
        T last = Unsafe.Add(ref data, size);
        // A right child at index `size` is past the end: the sentinel there never wins the pick.
        Unsafe.Add(ref data, size) = T.Sentinel;
        // Same result as sifting `last` down from the root (stop once no child is strictly
        // smaller), done the cheaper way: pull the smaller-child path up to the bottom, then let
        // `last` climb back while the item above it is not strictly smaller. The items on the path
        // never decrease, so both stop at the same place, ties included.
        int half = size >> 1;
        int a = 0;
        while (a < half)
        {
            int child = 2 * a + 1;
            child += Unsafe.Add(ref data, child + 1).IsSmallerThan(in Unsafe.Add(ref data, child)) ? 1 : 0;
            Unsafe.Add(ref data, a) = Unsafe.Add(ref data, child);
            a = child;
        }
        while (a > 0)
        {
            int parent = (a - 1) >> 1;
            ref T p = ref Unsafe.Add(ref data, parent);
            if (p.IsSmallerThan(in last)) break;
            Unsafe.Add(ref data, a) = p;
            a = parent;
        }
        Unsafe.Add(ref data, a) = last;
    }

    public void Clear() => m_size = 0;

    public void Resize(int n)
    {
        if (n <= m_max_size) return;
        Array.Resize(ref m_data, n);
        m_max_size = n;
    }

    /// <summary>The item at a heap position, for inspection in tests.</summary>
    internal T this[int index] => m_data[index];
}
