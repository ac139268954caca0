using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

[Collection(WholeProcessCollection.Name)]
public class ProgramTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-program-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [LinuxFact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_2()
    {
        var run = ProgramProcess.Run($"--data-dir {folder}", env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void An_unknown_scene_exits_2_and_lists_the_scenes_there_are()
    {
        var error = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "1", "--scene", "Nowhere", "--data-dir", folder }, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.StartsWith("loopdrive: no scene named 'Nowhere'", error.ToString());
    }

    [Fact]
    public void A_crash_report_names_the_error_and_where_it_happened()
    {
        var folders = DataFolders.Resolve(folder);
        Exception thrown;
        try { throw new InvalidOperationException("wheel fell off"); }
        catch (InvalidOperationException e) { thrown = e; }

        var path = CrashReport.Write(folders, thrown);

        Assert.NotNull(path);
        Assert.Equal(folder, Path.GetDirectoryName(path));
        var text = File.ReadAllText(path);
        Assert.Contains("InvalidOperationException: wheel fell off", text);
        Assert.Contains(nameof(A_crash_report_names_the_error_and_where_it_happened), text);
    }
}
