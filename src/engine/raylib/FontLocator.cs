using System.Diagnostics;

namespace Kelto.Engine.Raylib;

/// <summary>Finds a font file that has Chinese glyphs.</summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "KELTO_FONT";

    private static readonly string[] s_knownPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    ];

    private static readonly string[] s_latinPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    /// <summary>
    /// A scalable sans-serif font for Latin text (fontconfig's answer, else a known path), other than
    /// <paramref name="exclude"/>: on a machine whose only font is the Chinese one, fontconfig answers with
    /// that font, which may lack Latin glyphs altogether. Null if none (the built-in font serves then).
    /// </summary>
    public static string? FindLatin(string? exclude = null)
    {
        string? matched = Pick(RunFontconfig("fc-match", "-f", "%{file}\n", "sans-serif:lang=en"));
        if (matched is not null && !SameFile(matched, exclude)) return matched;
        foreach (string p in s_latinPaths)
        {
            if (File.Exists(p) && !SameFile(p, exclude)) return p;
        }
        return null;
    }

    private static bool SameFile(string a, string? b) =>
        b is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>
    /// The configured path when given, else KELTO_FONT, else the first Chinese font fontconfig lists
    /// (plain font matching may answer with a Latin-only font), else a known install path; null if none.
    /// A configured path that does not exist is reported rather than silently replaced.
    /// </summary>
    public static string? Find(string? configured)
    {
        foreach (string? explicitPath in new[] { configured, Environment.GetEnvironmentVariable(EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(explicitPath)) continue;
            if (File.Exists(explicitPath)) return explicitPath;
            Debug.LogWarning($"Font file not found: {explicitPath}");
        }
        string? listed = Pick(RunFontconfig("fc-list", "-f", "%{file}\n", ":lang=zh"));
        if (listed is not null) return listed;
        foreach (string p in s_knownPaths)
        {
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string[] RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in args) psi.ArgumentList.Add(a);
            using Process? p = Process.Start(psi);
            if (p is null) return [];
            Task<string> read = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return [];
            }
            return read.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return [];
        }
    }

    /// <summary>Single-face files first (a collection loads only its first face), then by name for a stable choice.</summary>
    internal static string? Pick(IEnumerable<string> files)
    {
        string? best = null;
        int bestRank = int.MaxValue;
        foreach (string f in files)
        {
            if (!File.Exists(f)) continue;
            string ext = Path.GetExtension(f).ToLowerInvariant();
            int rank = ext is ".ttf" or ".otf" ? 0 : ext == ".ttc" ? 1 : 2;
            if (rank == 2) continue;
            if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(f, best) < 0))
            {
                best = f;
                bestRank = rank;
            }
        }
        return best;
    }
}
