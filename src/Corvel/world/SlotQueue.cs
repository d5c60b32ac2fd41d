namespace Corvel;

/// <summary>A first-in first-out queue of slot indexes in a ring buffer that doubles when full and is kept across <see cref="Clear"/>.</summary>
internal sealed class SlotQueue
{
    private int[] m_items = new int[64];
    private int m_head;
    private int m_count;

    public int Count => m_count;

    public long MemoryBytes => 4L * m_items.Length;

    public void Clear()
    {
        m_head = 0;
        m_count = 0;
    }

    public void Push(int slot)
    {
        if (m_count == m_items.Length)
        {
            var grown = new int[m_items.Length * 2];
            int tail = m_items.Length - m_head;
            Array.Copy(m_items, m_head, grown, 0, tail);
            Array.Copy(m_items, 0, grown, tail, m_head);
            m_items = grown;
            m_head = 0;
        }
        m_items[(m_head + m_count) & (m_items.Length - 1)] = slot;
        m_count++;
    }

    public int Pop()
    {
        int slot = m_items[m_head];
        m_head = (m_head + 1) & (m_items.Length - 1);
        m_count--;
        return slot;
    }
}
