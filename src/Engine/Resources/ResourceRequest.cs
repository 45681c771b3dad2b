namespace RouteSiege.Engine;

/// <summary>A load with a done flag: <see cref="IsDone"/> tells when <see cref="Asset"/> (or null) is there.</summary>
public sealed class ResourceRequest<T> : ResourceStore.IPendingRequest where T : class
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    public T? Asset { get; private set; }

    /// <summary>Raised once when the load finishes, with the asset or null. A request already done raises
    /// nothing more and keeps no handler (done requests are shared between callers).</summary>
    public event Action<T?>? Completed
    {
        add
        {
            if (!IsDone) completed += value;
        }
        remove => completed -= value;
    }

    private Action<T?>? completed;

    void ResourceStore.IPendingRequest.Complete(ResourceStore store)
    {
        Asset = store.Load<T>(Path);
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(Asset);
    }
}
