namespace RouteSiege.Engine;

/// <summary>Switches from one state to another while a bool parameter has a value; <see cref="From"/> null means from any state.</summary>
public sealed record MotionTransition(string? From, string Parameter, bool Value, string To);

/// <summary>
/// The states and transitions that controllers share: built once (say, per kind of unit) and handed to
/// each <see cref="MotionController"/>. The first state added is where a controller starts unless
/// <see cref="EntryState"/> names another.
/// </summary>
public sealed class MotionSet
{
    private readonly Dictionary<string, MotionState> states = new(StringComparer.Ordinal);
    private readonly List<MotionTransition> transitions = new();

    public string? EntryState { get; set; }

    public IReadOnlyCollection<MotionState> States => states.Values;

    public IReadOnlyList<MotionTransition> Transitions => transitions;

    public MotionSet Add(MotionState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!states.TryAdd(state.Name, state)) throw new ArgumentException($"The state \"{state.Name}\" is already in this set.", nameof(state));
        EntryState ??= state.Name;
        return this;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public MotionSet AddTransition(string? from, string parameter, bool value, string to)
    {
        if (string.IsNullOrWhiteSpace(parameter)) throw new ArgumentException("A transition needs a parameter.", nameof(parameter));
        ArgumentNullException.ThrowIfNull(to);
        transitions.Add(new MotionTransition(from, parameter, value, to));
        return this;
    }

    public MotionState? Find(string name) => states.GetValueOrDefault(name);

    /// <summary>Names used by transitions and <see cref="MotionState.Next"/> that no state has; empty when the set is whole.</summary>
    public IReadOnlyList<string> MissingStates()
    {
        var missing = new List<string>();
        void Check(string? name)
        {
            if (name is not null && !states.ContainsKey(name) && !missing.Contains(name)) missing.Add(name);
        }
        Check(EntryState);
        foreach (var t in transitions)
        {
            Check(t.From);
            Check(t.To);
        }
        foreach (var s in states.Values) Check(s.Next);
        return missing;
    }
}
