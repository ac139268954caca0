/*
 * Packs a small made-up game folder with Archive.Pack and checks what comes out, through
 * Archive.List for the names and through the .NET tar reader for file modes. Game builds the
 * folder afresh inside the test's temporary folder, and the archive is written beside it rather
 * than in it, so it cannot pack itself.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Loopdrive.Packager;

namespace Loopdrive.Tests.Desktop;

public sealed class ArchiveTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-archive-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the top folder, whose own name must become the first part of each entry's path.
    /// </summary>
    string Game()
    {
        string top = Path.Combine(folder, "loopdrive-9.9.9-test");
        Directory.CreateDirectory(Path.Combine(top, "fonts"));
        File.WriteAllText(Path.Combine(top, "Loopdrive"), "program");
        File.WriteAllText(Path.Combine(top, "fonts", "DejaVuSans.ttf"), "font");
        // SetUnixFileMode throws on Windows, hence the check. The execute bit set here is the one
        // the tar test looks for.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(top, "Loopdrive"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return top;
    }

    [Theory]
    [InlineData("game.zip")]
    [InlineData("game.tar.gz")]
    public void An_archive_holds_the_folder_under_its_own_name(string name)
    {
        string archive = Path.Combine(folder, name);

        Archive.Pack(Game(), archive);

        var names = Archive.List(archive).ToList();
        Assert.Contains("loopdrive-9.9.9-test/Loopdrive", names);
        Assert.Contains("loopdrive-9.9.9-test/fonts/DejaVuSans.ttf", names);
    }

    [LinuxFact]
    public void A_tar_archive_keeps_the_program_executable()
    {
        string archive = Path.Combine(folder, "game.tar.gz");

        Archive.Pack(Game(), archive);

        using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        // The reader only moves forward, so the entry is kept as it goes by. Its mode comes from
        // the header and can be read after the loop has moved on.
        TarEntry? program = null;
        while (tar.GetNextEntry() is { } entry) if (entry.Name == "loopdrive-9.9.9-test/Loopdrive") program = entry;
        Assert.NotNull(program);
        Assert.True(program.Mode.HasFlag(UnixFileMode.UserExecute));
    }

    [Fact]
    public void Anything_but_a_zip_or_a_tar_gz_is_refused()
    {
        // Assert.Throws wants exactly ArgumentException, not a subclass of it.
        var e = Assert.Throws<ArgumentException>(() => Archive.Pack(Game(), Path.Combine(folder, "game.rar")));
        Assert.Contains(".zip or a .tar.gz", e.Message);
    }
}
