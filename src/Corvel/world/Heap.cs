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

    public void Push(in T v)
    {
        if (m_size == m_max_size) Resize(m_max_size * 2);
        var data = m_data;
        int i = m_size++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!v.IsSmallerThan(in data[parent])) break;
            data[i] = data[parent];
            i = parent;
        }
        data[i] = v;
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

    public void PopFront()
    {
        if (m_size == 0) return;
        m_size--;
        if (m_size == 0) return;
        var data = m_data;
        int size = m_size;
        T last = data[size];
        int half = size / 2;
        int a = 0;
        while (a < half)
        {
            int child = 2 * a + 1;
            int right = child + 1;
            if (right < size && data[right].IsSmallerThan(in data[child])) child = right;
            if (!data[child].IsSmallerThan(in last)) break;
            data[a] = data[child];
            a = child;
        }
        data[a] = last;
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
