/*
 * Parses the two options, turns the list file into path pairs and passes them to ContentPacker,
 * ending with exit code 0 on success, 1 on a caught error and 2 when an option is missing.
 */
using Kelto.Engine;

// Packs asset sources into bundles: Kelto.Packer --list <file> --out <folder>
// Each line of the list is "<full path>|<path relative to the asset root>".
string? list = null;
string? output = null;
// Stopping one short of the end guarantees that args[++i] exists; an option in last place has no
// value and is ignored.
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--list") list = args[++i];
    else if (args[i] == "--out") output = args[++i];
}
if (list == null || output == null)
{
    Console.Error.WriteLine("usage: Kelto.Packer --list <file> --out <folder>");
    return 2;
}

try
{
    var sources = File.ReadAllLines(list)
        .Where(l => l.Trim().Length > 0)
        .Select(l =>
        {
            // Splits at the first bar, so later ones stay in the relative path; no bar gives -1
            // and an empty left side 0, both rejected.
            int bar = l.IndexOf('|');
            if (bar <= 0) throw new FormatException($"A list line is '<full path>|<relative path>': {l}");
            return (l[..bar].Trim(), l[(bar + 1)..].Trim());
        })
        .ToList();
    Debug.Console = Console.Error;
    IReadOnlyList<string> written = ContentPacker.Pack(sources, output);
    Console.WriteLine($"Kelto.Packer: {written.Count} packaged asset file(s) in {Path.GetFullPath(output)}");
    return 0;
}
catch (Exception e) when (e is IOException or FormatException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException or AssetDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Kelto.Packer: error: " + e.Message);
    return 1;
}
