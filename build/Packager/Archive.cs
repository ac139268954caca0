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
            throw new ArgumentException($"{archive}: an archive is a .zip or a .tar.gz");
        }
    }
}
