namespace RouteSiege.Engine;

/// <summary>Something a <see cref="RenderList{T}"/> can hold; it keeps its own slot so removal is O(1).</summary>
internal interface IRenderListed
{
    int ListIndex { get; set; }
}

/// <summary>An unordered list with constant-time add and remove, read every frame by the renderer.</summary>
public sealed class RenderList<T> where T : class
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    internal void Add(T item)
    {
        var listed = (IRenderListed)item;
        if (listed.ListIndex >= 0) return;
        listed.ListIndex = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        var listed = (IRenderListed)item;
        var index = listed.ListIndex;
        if (index < 0) return;
        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            ((IRenderListed)moved).ListIndex = index;
        }
        items.RemoveAt(last);
        listed.ListIndex = -1;
    }
}
