namespace Loopdrive.Tests;

// Tests run side by side, each with an engine runtime of its own (the current one is per thread).

/// <summary>
/// Tests of the game's own state (game state, daylight, advertising manager, deployment settings), which
/// is process-wide static as the game expects: they run one at a time, beside the tests that leave it alone.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}

/// <summary>Tests that need the process to themselves: the whole program run in-process, or the log's
/// own sinks, which hear every line written anywhere in the process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}
