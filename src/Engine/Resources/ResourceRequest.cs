namespace RouteSiege.Engine;

/// <summary>An asynchronous load: <see cref="IsDone"/> turns true in a later frame, with <see cref="Asset"/> or null.</summary>
public sealed class ResourceRequest<T> : ResourceStore.IPendingRequest where T : class
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    public T? Asset { get; private set; }

    /// <summary>Raised once when the load finishes, with the asset or null.</summary>
    public event Action<T?>? Completed;

    void ResourceStore.IPendingRequest.Complete(ResourceStore store)
    {
        Asset = store.Load<T>(Path);
        IsDone = true;
        Completed?.Invoke(Asset);
    }
}
