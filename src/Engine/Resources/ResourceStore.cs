namespace RouteSiege.Engine;

/// <summary>
/// Finds object templates and content files by path ("Prefabs/Stages/Stage3", "Audio/SFX/Coin").
/// Templates are registered by code; other assets are read from the content folder by loaders
/// registered per asset type. A missing or unsafe path yields null, never an exception.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Func<string, ObjectTemplate?> Source)> templateSources = new();
    private readonly Dictionary<Type, Func<ResourceStore, string, object?>> loaders = new();
    private readonly Dictionary<(Type, string), object> cache = new();
    // Finished loads of what the store holds, handed out again: every shot loads its effect by path.
    private readonly Dictionary<(Type, string), object> doneRequests = new();
    private readonly Log log;

    internal ResourceStore(Log log, string? contentRoot)
    {
        this.log = log;
        ContentRoot = contentRoot ?? DefaultContentRoot();
    }

    /// <summary>The folder content files are read from.</summary>
    public string ContentRoot { get; set; }

    public static string DefaultContentRoot() => Path.Combine(AppContext.BaseDirectory, "content");

    public ObjectTemplate RegisterTemplate(string path, Action<SceneObject> build, string? name = null)
    {
        var template = new ObjectTemplate(path, name ?? path[(path.LastIndexOf('/') + 1)..], build);
        templates[path] = template;
        doneRequests.Remove((typeof(ObjectTemplate), path));
        return template;
    }

    /// <summary>
    /// Makes templates on demand for paths under <paramref name="prefix"/> (stages read from data files, say).
    /// The source returns null for a path it cannot serve; what it makes is kept for later loads.
    /// </summary>
    public void RegisterTemplateSource(string prefix, Func<string, ObjectTemplate?> source) => templateSources.Add((prefix, source));

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    public ObjectTemplate? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var template)) return template;
        foreach (var (prefix, source) in templateSources)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var made = source(path);
            if (made is null) continue;
            templates[path] = made;
            return made;
        }
        log.Warning($"No template is registered under \"{path}\".");
        return null;
    }

    /// <summary>Forgets a template made by a source, so the next load makes it afresh (after its file changed).</summary>
    public void ForgetTemplate(string path)
    {
        templates.Remove(path);
        doneRequests.Remove((typeof(ObjectTemplate), path));
    }

    /// <summary>Teaches the store how to read assets of type T; the loader gets the resource path and returns null when it cannot.</summary>
    public void RegisterLoader<T>(Func<ResourceStore, string, T?> loader) where T : class
        => loaders[typeof(T)] = (store, path) => loader(store, path);

    /// <summary>Loads (once, then from a cache) the asset of type T at <paramref name="path"/>, or null.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(ObjectTemplate)) return LoadTemplate(path) as T;
        if (cache.TryGetValue((typeof(T), path), out var cached)) return (T)cached;
        if (!loaders.TryGetValue(typeof(T), out var loader))
        {
            log.Warning($"Nothing knows how to load a {typeof(T).Name} (asked for \"{path}\").");
            return null;
        }
        object? asset;
        try
        {
            asset = loader(this, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            log.Warning($"\"{path}\" could not be read: {ex.Message}");
            asset = null;
        }
        if (asset is null) return null;
        cache[(typeof(T), path)] = asset;
        return (T)asset;
    }

    /// <summary>
    /// Starts loading. Content here is small and local, so the request is done at once; callers still poll
    /// its done flag, as they would for a load that takes frames.
    /// </summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        if (doneRequests.TryGetValue((typeof(T), path), out var done)) return (ResourceRequest<T>)done;
        var request = new ResourceRequest<T>(path);
        ((IPendingRequest)request).Complete(this);
        // Only found assets are kept: a missing one is looked for (and warned about) again next time.
        if (request.Asset is not null) doneRequests[(typeof(T), path)] = request;
        return request;
    }

    /// <summary>
    /// The content file for a resource path, trying each extension in turn; null when absent or when the
    /// path tries to leave the content folder.
    /// </summary>
    public string? FindContentFile(string path, params string[] extensions)
    {
        if (!IsSafeRelativePath(path))
        {
            log.Warning($"\"{path}\" is not a content path; ignored.");
            return null;
        }
        var root = Path.GetFullPath(ContentRoot);
        var basePath = Path.GetFullPath(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)));
        if (extensions.Length == 0) return File.Exists(basePath) ? basePath : null;
        foreach (var extension in extensions)
        {
            var candidate = basePath + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Relative, forward-slash paths with no parent steps: content paths come from data files too.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..") return false;
        }
        return true;
    }

    internal interface IPendingRequest
    {
        void Complete(ResourceStore store);
    }
}
