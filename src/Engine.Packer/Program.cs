/*
 * Passes the folder and output path to ArchivePacker.PackFolder, keeps warnings and errors on
 * standard error apart from the entry list, and exits with 0 when written, 1 on a caught failure,
 * 2 on a wrong argument count.
 */
using Engine;

// pack-archive <folder> <out.u3d>: builds an asset archive from a folder.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: pack-archive <folder> <out.u3d>");
    return 2;
}
try
{
    var entries = ArchivePacker.PackFolder(args[0], args[1], w => Console.Error.WriteLine("warning: " + w));
    foreach (var e in entries)
        Console.WriteLine($"{AssetKinds.ToManifestName(e.Kind),-8} {e.Name}");
    Console.WriteLine($"wrote {args[1]} ({entries.Count} entries)");
    return 0;
}
catch (Exception ex) when (ex is ArchiveException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("pack-archive: " + ex.Message);
    return 1;
}
