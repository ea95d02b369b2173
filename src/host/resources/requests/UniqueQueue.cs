using System.Collections;

namespace ombrel;

/// <summary>A queue that holds each item at most once, and knows its items without searching.</summary>
internal sealed class UniqueQueue<T> : IReadOnlyCollection<T> where T : class
{
    private readonly Queue<T> order = [];
    private readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance);

    public int Count => order.Count;

    public bool Contains(T item) => members.Contains(item);

    public void Enqueue(T item)
    {
        if (members.Add(item))
            order.Enqueue(item);
    }

    /// <summary>The oldest item, or null when there is none.</summary>
    public T? Take() => order.TryDequeue(out var item) && members.Remove(item) ? item : null;

    public void Clear()
    {
        order.Clear();
        members.Clear();
    }

    public IEnumerator<T> GetEnumerator() => order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
