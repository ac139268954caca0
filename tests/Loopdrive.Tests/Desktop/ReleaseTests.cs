/*
 * Checks the parts of a release against their sources: the version against the build properties,
 * the icon against the packager's drawing, and the fonts and licence against the program's folder.
 * Some tests read the assets directly, others start the program and look at its output, log or
 * data folder. RepositoryFile finds files of the source tree, so the tests using it must run from
 * a folder inside the repository.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Loopdrive.Desktop;
using Loopdrive.Game;
using Loopdrive.Packager;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop;

/// <summary>What a downloaded build relies on: one version everywhere, and its font and icon beside the program.</summary>
[Collection(WholeProcessCollection.Name)]
public sealed class ReleaseTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-release-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static string RepositoryFile(string name)
    {
        // Climbs from the test's output folder towards the root and returns the nearest match.
        // Parent is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, name))) return Path.Combine(dir.FullName, name);
        throw new FileNotFoundException($"no {name} above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void The_version_option_prints_the_version_set_in_the_build_properties()
    {
        // Single throws if the file has no Version element or more than one, so a second version
        // cannot creep in unnoticed.
        string version = XDocument.Load(RepositoryFile("Directory.Build.props")).Descendants("Version").Single().Value;
        var output = new StringWriter();

        int code = Program.Run(new[] { "--version" }, output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal(version, GameVersion.Current);
        Assert.Equal(version, output.ToString().Trim());
    }

    [Fact]
    public void The_log_file_starts_with_the_game_and_its_version()
    {
        var run = ProgramProcess.Run($"--headless --frames 1 --data-dir {folder}");

        Assert.Equal(0, run.ExitCode);
        string first = File.ReadLines(DataFolders.Resolve(folder).LogFile).First();
        // The colon right after the version makes the match exact: a log saying 1.2.3 would not
        // pass for version 1.2.
        Assert.Contains($" Loopdrive {GameVersion.Current}: ", first);
    }

    [Fact]
    public void The_interface_fonts_and_their_licence_are_found_beside_the_program()
    {
        // The first entry of each list has to be the shipped font, so that it is not one installed
        // on the system.
        foreach (var path in new[] { InterfaceDrawer.RegularFonts[0], InterfaceDrawer.BoldFonts[0] })
        {
            Assert.StartsWith(AppContext.BaseDirectory, path);
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, File.ReadAllBytes(path)[..4]);     // a TrueType font
        }
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(InterfaceDrawer.FontFolder, "LICENSE.txt")));
    }

    [LinuxFact]
    public void A_new_account_whose_data_folder_does_not_exist_yet_gets_it_made()
    {
        string home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;

        // HOME points to an empty folder, and the XDG variables are removed because they would
        // override the default of .local/share below it. Without that the run could write to the
        // data folder of the account running the tests.
        var run = ProgramProcess.Run("--headless --frames 1", env =>
        {
            env["HOME"] = home;
            env.Remove("XDG_DATA_HOME");
            env.Remove("XDG_CONFIG_HOME");
        });

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Loopdrive", "loopdrive.log")), run.Output + run.Error);
    }

    [Fact]
    public void The_shipped_icons_are_the_ones_the_packager_draws()
    {
        var image = LoadImage(WindowHost.IconPath);
        try
        {
            Assert.Equal((256, 256), (image.Width, image.Height));
            var drawn = IconFiles.Draw(256);
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                {
                    var c = GetImageColor(image, x, y);
                    // The drawing holds four bytes a pixel in the order red, green, blue, alpha,
                    // row by row. Pixel x = 3, y = 2 starts at (2 * 256 + 3) * 4 = 2060.
                    int i = (y * 256 + x) * 4;
                    Assert.Equal((drawn[i], drawn[i + 1], drawn[i + 2], drawn[i + 3]), (c.R, c.G, c.B, c.A));
                }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when a comparison fails.
            UnloadImage(image);
        }

        string icons = Path.GetDirectoryName(RepositoryFile("src/Loopdrive.Desktop/Assets/Icon/loopdrive.ico"))!;
        var ico = File.ReadAllBytes(Path.Combine(icons, "loopdrive.ico"));
        // An .ico file has a 6-byte header with the image count at byte 4, followed by one 16-byte
        // entry per image.
        int count = BitConverter.ToUInt16(ico, 4);
        // The first byte of an entry is the width. A byte cannot hold 256, so the format writes 0
        // for it.
        var sizes = Enumerable.Range(0, count).Select(i => ico[6 + 16 * i] == 0 ? 256 : ico[6 + 16 * i]).ToArray();
        Assert.Contains(16, sizes);
        Assert.Contains(256, sizes);
        for (int i = 0; i < count; i++)
        {
            // An entry keeps the length of its image at byte 8 and the position at byte 12. For
            // the second entry, which starts at 22, these are bytes 30 and 34.
            int length = BitConverter.ToInt32(ico, 6 + 16 * i + 8), offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, ico[offset..(offset + 4)]);
        }

        var icns = File.ReadAllBytes(Path.Combine(icons, "loopdrive.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The .icns header stores the size of the whole file, header included, with the high byte
        // first. A file cut short or padded would not match.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
    }
}
