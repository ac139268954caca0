namespace Loopdrive.Tests;

// Tests run side by side, each with an engine runtime of its own (the current one is per thread), and
// so with a game state of its own.

/// <summary>Tests that need the process to themselves: the whole program run in-process, or the log's
/// own sinks, which hear every line written anywhere in the process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}

/// <summary>Tests that open a window in the process: the drawing library keeps one window a process, so
/// they take turns, beside every other test; and tests that press real keys and buttons on the display,
/// which would reach those windows.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
