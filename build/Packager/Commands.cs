namespace Loopdrive.Packager;

/// <summary>
/// <c>icons DIR</c> draws the game's icon as loopdrive.png, loopdrive.ico and loopdrive.icns into DIR
/// (the committed copies in src/Loopdrive.Desktop/Assets/Icon come from here);
/// <c>pack FOLDER ARCHIVE</c> packs FOLDER, as its top folder, into a .zip or .tar.gz.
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
            default:
                Console.Error.WriteLine("usage: loopdrive-packager icons DIR | pack FOLDER ARCHIVE(.zip|.tar.gz)");
                return 2;
        }
    }
}
