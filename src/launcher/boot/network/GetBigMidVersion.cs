namespace Kelto;

/// <summary>The application version's major and minor number joined by ".", computed once per process.</summary>
public class GetBigMidVersion
{
    private static string MBigMideVersion = string.Empty;

    public static string Get()
    {
        if (MBigMideVersion.Length == 0)
        {
            string[] pieces = Kelto.Boot.BootEnvironment.ApplicationVersion.Split('.');
            // A version without a minor part gives just the major part.
            MBigMideVersion = pieces.Length >= 2 ? pieces[0] + "." + pieces[1] : pieces[0];
        }
        return MBigMideVersion;
    }

    /// <summary>Forgets the cached text (a new application version in the same process: tests).</summary>
    internal static void Reset() => MBigMideVersion = string.Empty;
}
