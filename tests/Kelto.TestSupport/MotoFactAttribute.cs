namespace Kelto.TestSupport;

/// <summary>A fact that needs the independent S3 server "moto_server" on the PATH; skipped, with the reason shown, where it is absent.</summary>
public sealed class MotoFactAttribute : FactAttribute
{
    public MotoFactAttribute()
    {
        if (MotoServer.FindExecutable() == null) Skip = "moto_server is not installed on this machine (pip install 'moto[server]'); the storage client was not tried against it.";
    }
}
