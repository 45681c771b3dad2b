namespace RouteSiege.Engine;

/// <summary>
/// Marks a member that reaches the world a host made current on its thread, for callers that hold no world of
/// their own: the hosts and the tests. Game and engine code go through their own world and never call one of
/// these; a test reads the compiled code to keep it so.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Constructor)]
public sealed class ForHostsAndTestsAttribute : Attribute;
