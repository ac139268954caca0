using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>
/// The stages, for tests that hold on each of them: taken from the game's own list, so that a new
/// stage is tested by every such test without an edit.
/// </summary>
public static class StageCases
{
    public static IEnumerable<string> Names => StageLayouts.All.Select(s => s.name);

    public static TheoryData<string> Stages() => new(Names);
}
