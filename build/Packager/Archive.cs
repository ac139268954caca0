using System.Formats.Tar;
using System.IO.Compression;

namespace Loopdrive.Packager;

/// <summary>Packs a folder into the archive a player downloads. Done here rather than with tar and zip
/// so that a machine with only the .NET SDK can make every archive, and the Unix modes (the
/// executable bit) survive in the .tar.gz files.</summary>
static class Archive
{
    public static void Pack(string folder, string archive)
    {
        if (File.Exists(archive)) File.Delete(archive);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.CreateFromDirectory(folder, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
        }
        else if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.Create(archive);
            using var gzip = new GZipStream(file, CompressionLevel.Optimal);
            TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
        }
        else
        {
            throw NotAnArchive(archive);
        }
    }

    public static IEnumerable<string> List(string archive)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            return zip.Entries.Select(e => e.FullName).ToList();
        }
        if (!archive.EndsWith(".tar.gz", StringComparison.Ordinal)) throw NotAnArchive(archive);
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        var names = new List<string>();
        while (tar.GetNextEntry() is { } entry) names.Add(entry.Name);
        return names;
    }

    static ArgumentException NotAnArchive(string archive) => new($"{archive}: an archive is a .zip or a .tar.gz");
}
