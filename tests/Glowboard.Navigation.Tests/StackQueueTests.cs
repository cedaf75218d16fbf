/*
 * Pins down how a list with a stack half and a queue half orders, peeks at, removes and counts its
 * entries, and what it answers when empty.
 */
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class StackQueueTests
{
    [Fact]
    public void Front_takes_stack_entries_in_reverse_then_queue_entries_in_order()
    {
        var list = new StackQueue<string>();
        list.Enqueue("A");
        list.Enqueue("B");
        list.Push("C");
        list.Push("D");

        Assert.Equal(new[] { "D", "C", "A", "B" }, list.ToArray());
        Assert.Equal("D", list.PeekStack());
        Assert.Equal("B", list.PeekQueue());
        // B was enqueued last yet leaves first: Dequeue takes from the far end of the array order
        // above, Pop from the front.
        Assert.Equal("B", list.Dequeue());
        Assert.Equal("D", list.Pop());
        Assert.Equal(2, list.Count);
        Assert.True(list.CheckIfExists("A"));
        Assert.False(list.CheckIfExists("B"));
    }

    [Fact]
    public void Empty_list_answers_the_default_value()
    {
        var list = new StackQueue<string>();
        Assert.Null(list.Pop());
        Assert.Null(list.Dequeue());
        Assert.Null(list.PeekStack());
        Assert.Null(list.PeekQueue());
        list.Push("x");
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
