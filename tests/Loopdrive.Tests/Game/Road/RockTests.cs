/*
 * Checks the rock hazard on a loaded stage: rocks are built from the stage's template, given the
 * player's car and judged after one frame, by their X position or by the flag they raise.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class RockTests : StageTest
{
    [Fact]
    public void Rocks_move_whole_0_to_9_units_to_either_side_of_the_road_line()
    {
        LoadLoneCar();
        host.Frame();
        var rocks = Enumerable.Range(0, 300).Select(i =>
        {
            var obj = Behaviour.Instantiate(stage.rock, new Vector3(0, 1, 100 + 5 * i), Quaternion.Identity);
            obj.GetComponent<RockScript>()!.setPlayer(stage.car);
            return obj;
        }).ToList();
        // With time stopped no motion mixes into the frame, so X can be compared exactly with
        // whole numbers.
        runtime.Clock.timeScale = 0f;
        host.Frame();
        Assert.Equal(Enumerable.Range(-9, 19).Select(i => (float)i), rocks.Select(r => r.transform.position.X).Distinct().Order());
    }

    [Theory]
    [InlineData(20f, false)]        // 40 behind the marker
    [InlineData(19.9f, true)]
    public void A_rock_flags_itself_more_than_40_behind_the_marker(float z, bool flagged)
    {
        LoadLoneCar();
        host.Frame();                // the marker now stands on point 3, z = 60
        var obj = Behaviour.Instantiate(stage.rock, new Vector3(0, 1, z), Quaternion.Identity);
        var rock = obj.GetComponent<RockScript>()!;
        rock.setPlayer(stage.car);
        host.Frame();
        // 60 - 20 is exactly 40 and stays unflagged, while 60 - 19.9 is 40.1 and flags: the limit
        // is strict.
        Assert.Equal(flagged, rock.isDestroy());
    }
}
