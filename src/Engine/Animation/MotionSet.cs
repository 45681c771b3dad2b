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
    /// <summary>Parameters a set numbers for its controllers; any further ones a controller keeps by name.</summary>
    internal const int MaxSlots = 64;

    private readonly Dictionary<string, MotionState> states = new(StringComparer.Ordinal);
    private readonly List<MotionTransition> transitions = new();
    // The transitions' parameters, numbered, so that a controller keeps their values as bits of one word.
    private readonly List<string> slotNames = new();
    private ResolvedTransition[] resolved = [];
    private bool resolvedStale;

    public string? EntryState { get; set; }

    public IReadOnlyCollection<MotionState> States => states.Values;

    public IReadOnlyList<MotionTransition> Transitions => transitions;

    public MotionSet Add(MotionState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!states.TryAdd(state.Name, state)) throw new ArgumentException($"The state \"{state.Name}\" is already in this set.", nameof(state));
        EntryState ??= state.Name;
        resolvedStale = true;
        return this;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public MotionSet AddTransition(string? from, string parameter, bool value, string to)
    {
        if (string.IsNullOrWhiteSpace(parameter)) throw new ArgumentException("A transition needs a parameter.", nameof(parameter));
        ArgumentNullException.ThrowIfNull(to);
        transitions.Add(new MotionTransition(from, parameter, value, to));
        if (SlotOf(parameter) < 0 && slotNames.Count < MaxSlots) slotNames.Add(parameter);
        resolvedStale = true;
        return this;
    }

    public MotionState? Find(string name) => states.GetValueOrDefault(name);

    /// <summary>The number of a transition parameter, or -1 for a name no transition uses.</summary>
    internal int SlotOf(string parameter)
    {
        // The same string object nearly always: the literal a unit sets is the literal its set was built with.
        for (var i = 0; i < slotNames.Count; i++)
        {
            if (ReferenceEquals(slotNames[i], parameter)) return i;
        }
        for (var i = 0; i < slotNames.Count; i++)
        {
            if (string.Equals(slotNames[i], parameter, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    internal string SlotName(int slot) => slotNames[slot];

    internal int SlotCount => slotNames.Count;

    /// <summary>The transitions with their states and parameters looked up, in the order they were added.</summary>
    internal ResolvedTransition[] Resolved
    {
        get
        {
            if (!resolvedStale) return resolved;
            var list = new ResolvedTransition[transitions.Count];
            for (var i = 0; i < list.Length; i++)
            {
                var t = transitions[i];
                list[i] = new ResolvedTransition(t, t.From is null, t.From is null ? null : Find(t.From), Find(t.To), SlotOf(t.Parameter), t.Value);
            }
            resolved = list;
            resolvedStale = false;
            return resolved;
        }
    }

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

/// <summary>A transition with its states found (null when the set has no such state) and its parameter's slot (-1 past the numbered ones).</summary>
internal readonly record struct ResolvedTransition(MotionTransition Source, bool FromAny, MotionState? From, MotionState? To, int Slot, bool Value);
