using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>Base of tests of the whole game with its races recorded and kept, in a replays folder of their own.</summary>
public abstract class ReplayGameTest : GameTest
{
    protected readonly string folder;
    protected readonly ReplayLibrary library;
    protected readonly LoopdriveGame game;

    /// <param name="name">Names the temporary folder.</param>
    protected ReplayGameTest(string name)
    {
        folder = Directory.CreateTempSubdirectory("loopdrive-" + name + "-").FullName;
        library = new ReplayLibrary(Path.Combine(folder, "replays"), () => "t");
        game = new LoopdriveGame(runtime);
        Replays.Start(runtime, library);
    }

    public override void Dispose()
    {
        Replays.Stop();
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }
}
