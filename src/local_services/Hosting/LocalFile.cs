using System.Security.Cryptography;

namespace Kelto.LocalServices.Hosting;

/// <summary>
/// Files the local peers and the local profile keep. Each is written whole under a fresh temporary name, created
/// exclusively (a link planted at a temporary name is never followed) and, for a file that holds a secret, readable
/// by its owner alone from the moment it exists; then one rename puts it in place, replacing a link at the target
/// instead of writing through it.
/// </summary>
public static class LocalFile
{
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string tmp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var file = new FileStream(tmp, options)) file.Write(bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            File.Delete(tmp);
            throw;
        }
    }
}
