namespace RouteSiege.Engine;

/// <summary>
/// What a <see cref="MotionController"/> seldom needs: parameters its set does not number, and the problems it
/// has reported. Kept apart so that the controller a frame reads stays small.
/// </summary>
internal sealed class MotionColdState
{
    private string[] names = [];
    private bool[] values = [];
    private int count;
    private HashSet<string>? reported;

    public void SetNamed(string name, bool value)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            if (count == names.Length)
            {
                var size = Math.Max(2, count * 2);
                Array.Resize(ref names, size);
                Array.Resize(ref values, size);
            }
            index = count++;
            names[index] = name;
        }
        values[index] = value;
    }

    public bool GetNamed(string name) => TryGetNamed(name, out var value) && value;

    public bool TryGetNamed(string name, out bool value)
    {
        var index = IndexOf(name);
        value = index >= 0 && values[index];
        return index >= 0;
    }

    /// <summary>True the first time <paramref name="key"/> comes.</summary>
    public bool FirstReport(string key) => (reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);

    private int IndexOf(string name)
    {
        for (var i = 0; i < count; i++)
        {
            var n = names[i];
            if (ReferenceEquals(n, name) || string.Equals(n, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
