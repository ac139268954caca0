using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests;

/// <summary>Base of tests on a <see cref="StraightStage"/>.</summary>
public abstract class StageTest : GameTest
{
    protected StraightStage stage = null!;

    protected StageTest(int seed = 1) : base(seed) { }

    /// <summary>Loads a straight stage; <paramref name="extra"/> adds to the scene before its first frame.</summary>
    protected StraightStage LoadStage(StraightStage.Options? options = null, Action<StraightStage, Scene>? extra = null)
    {
        LoadScene(s =>
        {
            stage = StraightStage.Build(s, options);
            extra?.Invoke(stage, s);
        });
        return stage;
    }

    /// <summary>The player's car alone on its path, placed on point <paramref name="actual"/>: no spawner, no
    /// camera, no road, no gravity and no drag, so the car keeps whatever speed a test gives it.</summary>
    protected StraightStage LoadLoneCar(int actual = 3, Vector3[]? positions = null, Action<StraightStage, Scene>? extra = null)
    {
        LoadStage(new StraightStage.Options { spawner = false, camera = false, road = false, gravity = false, positions = positions }, extra);
        stage.body.drag = 0f;
        stage.body.angularDrag = 0f;
        stage.PlaceCar(actual);
        return stage;
    }
}
