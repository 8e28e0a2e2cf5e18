namespace Switchback.Engine.Tests;

/// <summary>
/// Tests that count a thread's allocations run alone. Under other tests' load a physics step now
/// and then shows a one-off allocation that never shows when it runs by itself, and a test that
/// checks for zero bytes must not fail on another test's account.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
