/*
 * Checks the event queue at three levels: Add and Pop on SequenceMsg, the fixed-size LinkMsg
 * block, and the static AddEvent and PopEvent of NetworkManager. Records get consecutive ids, so
 * comparing each popped id with a counter exposes a lost record as well as a reordered one.
 */
using Corvel;

namespace Corvel.Tests.Net;

public class SequenceMsgTests
{
    [Fact]
    public void Empty_queue_pops_none_and_none_is_not_added()
    {
        var q = new SequenceMsg();
        Assert.Null(q.Pop());
        q.Add(null);
        Assert.Null(q.Pop());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(250)]
    public void Records_come_back_in_order_across_blocks(int count)
    {
        var q = new SequenceMsg();
        for (int i = 0; i < count; i++) q.Add(new NetworkInfo(i, null));
        for (int i = 0; i < count; i++) Assert.Equal(i, q.Pop()!.id);
        Assert.Null(q.Pop());
        // Adding again after a full drain shows the queue stays usable once the reader has caught
        // up with the writer.
        q.Add(new NetworkInfo(-1, null));
        Assert.Equal(-1, q.Pop()!.id);
    }

    [Fact]
    public void Interleaved_adds_and_pops_at_block_edges_lose_nothing()
    {
        var q = new SequenceMsg();
        int next = 0, expect = 0;
        for (int round = 0; round < 30; round++)
        {
            // The backlog grows by 14 a round (37 in, 23 out), so adds and pops meet block edges
            // at shifting offsets; 420 records are left for the final drain.
            for (int i = 0; i < 37; i++) q.Add(new NetworkInfo(next++, null));
            for (int i = 0; i < 23; i++) Assert.Equal(expect++, q.Pop()!.id);
        }
        while (q.Pop() is { } info) Assert.Equal(expect++, info.id);
        Assert.Equal(next, expect);
    }

    [Fact]
    public void Block_reports_full_at_its_size_and_is_dropped_once_read()
    {
        var block = new LinkMsg();
        for (int i = 0; i < LinkMsg.BlockSize - 1; i++) Assert.False(block.Push(new NetworkInfo(i, null)));
        Assert.True(block.Push(new NetworkInfo(99, null)));
        var second = block.NewOne();
        second.Push(new NetworkInfo(100, null));
        var cursor = block;
        // Reading the last record leaves the cursor on the first block; only the next read moves
        // on and clears that block's msgList.
        for (int i = 0; i < LinkMsg.BlockSize; i++) LinkMsg.Read(ref cursor);
        Assert.Same(block, cursor);
        Assert.Equal(100, LinkMsg.Read(ref cursor)!.id);
        Assert.Same(second, cursor);
        Assert.Null(block.msgList);
    }

    [Fact]
    public void Events_added_from_many_threads_arrive_in_per_thread_order()
    {
        const int producers = 8, each = 20000;
        var got = new List<int>[producers];
        for (int p = 0; p < producers; p++) got[p] = new List<int>();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            // The id holds both producer and position: 45000 is producer 2, item 5000.
            for (int i = 0; i < each; i++) NetworkManager.AddEvent(p * each + i, null);
        })).ToList();
        // The queue is static, so events left by earlier code are drained before counting starts.
        while (NetworkManager.PopEvent() != null) { }
        threads.ForEach(t => t.Start());
        int total = 0;
        while (total < producers * each)
        {
            var info = NetworkManager.PopEvent();
            if (info == null) { Thread.Yield(); continue; }
            got[info.id / each].Add(info.id % each);
            total++;
        }
        threads.ForEach(t => t.Join());
        Assert.Null(NetworkManager.PopEvent());
        foreach (var list in got) Assert.Equal(Enumerable.Range(0, each), list);
    }
}
