/*
 * Pins the JSON of a run report in both directions. Each row of Written pairs a report with its
 * exact text, and the one test serialises the report to compare it with that text, then parses the
 * text to compare it with the report. Property names, their order, indentation and number format
 * are therefore all part of what is checked.
 */
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop.Launch;

public sealed class RunReportTests
{
    // Reports as every version so far has written them, byte for byte: scripts read them.
    public static TheoryData<RunReport, string> Written() => new()
    {
        {
            new RunReport("00", 5, 600, 10, 109, 2, 0, 0, "running", null, [267.514f, 5.052f, 180.289f]),
            """
            {
              "scene": "00",
              "seed": 5,
              "frames": 600,
              "simSeconds": 10,
              "score": 109,
              "coins": 2,
              "totalCoins": 0,
              "record": 0,
              "status": "running",
              "cause": null,
              "carPosition": [
                267.514,
                5.052,
                180.289
              ]
            }
            """
        },
        {
            new RunReport("Menu", -7, 3, 0.05, 0, 0, 640, 1200, "gameOver", "tree", null),
            """
            {
              "scene": "Menu",
              "seed": -7,
              "frames": 3,
              "simSeconds": 0.05,
              "score": 0,
              "coins": 0,
              "totalCoins": 640,
              "record": 1200,
              "status": "gameOver",
              "cause": "tree",
              "carPosition": null
            }
            """
        },
    };

    /// <summary>
    /// Between them the rows cover null and set values of cause and carPosition: a null is written
    /// out as null, not left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void A_report_is_written_as_it_always_was_and_read_back_whole(RunReport report, string json)
    {
        // Line endings are evened out on both sides, because a raw string literal takes those of
        // its source file.
        Assert.Equal(json.ReplaceLineEndings("\n"), report.ToJson().ReplaceLineEndings("\n"));
        Assert.Equal(report, RunReport.FromJson(json));
    }
}
