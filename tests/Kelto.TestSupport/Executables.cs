namespace Kelto.TestSupport;

/// <summary>Programs of this machine, looked for by name in a list of folders.</summary>
public static class Executables
{
    /// <summary>The program in the first PATH folder that holds one of that name, or null.</summary>
    public static string? OnPath(string name) => FirstIn(PathFolders(), name);

    internal static string? FirstIn(IEnumerable<string> folders, string name)
    {
        foreach (string dir in folders)
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static IEnumerable<string> PathFolders() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
}
