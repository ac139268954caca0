namespace Loopdrive.Packager;

/// <summary>
/// <c>icons DIR</c> draws the game's icon as loopdrive.png, loopdrive.ico and loopdrive.icns into DIR
/// (the committed copies in src/Loopdrive.Desktop/Assets/Icon come from here);
/// <c>pack FOLDER ARCHIVE</c> packs FOLDER, as its top folder, into a .zip or .tar.gz;
/// <c>list ARCHIVE</c> prints the archive's file names, one a line (for checks on machines without unzip).
/// </summary>
static class Commands
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["icons", var dir]:
                IconFiles.Write(dir);
                return 0;
            case ["pack", var folder, var archive]:
                Archive.Pack(folder, archive);
                return 0;
            case ["list", var archive]:
                foreach (var name in Archive.List(archive)) Console.WriteLine(name);
                return 0;
            default:
                Console.Error.WriteLine("usage: loopdrive-packager icons DIR | pack FOLDER ARCHIVE(.zip|.tar.gz) | list ARCHIVE");
                return 2;
        }
    }
}
