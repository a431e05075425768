using Kelto.HotUpdate;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Publishing;

namespace Kelto.Launcher.Tests.HotUpdate;

public sealed class LoadDLLTests() : BootHarnessTest(packaged: false)
{
    [Fact]
    public void MetadataRegistrationChecksEachImageAndLogsFailures()
    {
        _h.PackageMetadata();
        File.WriteAllBytes(_h.PackagedAssembly("System.Linq.dll.bytes"), new byte[] { 1, 2, 3, 4 });
        File.Delete(_h.PackagedAssembly("System.Core.dll.bytes"));
        int before = HotUpdateRuntime.RegisteredMetadata.Count;

        BootHarness.RunToEnd(new LoadDLL().LoadAOT());

        Assert.Equal(new[] { "System.Private.CoreLib", "System.Runtime", "System.Threading.Tasks", "Kelto.Engine", "System.Text.Json", "Moltrix" },
            HotUpdateRuntime.RegisteredMetadata.Skip(before));
        Assert.Contains("LoadMetadata System.Core.dll result:EmptyImage", _h.Log);
        Assert.Contains("LoadMetadata System.Linq.dll result:BadImageFormat", _h.Log);
    }

    [Theory]
    [InlineData(MetadataMode.SuperSet, MetadataResult.Ok)]
    [InlineData((MetadataMode)7, MetadataResult.UnknownMode)]
    public void RegistrationResultCodes(MetadataMode mode, MetadataResult expected)
    {
        byte[] image = File.ReadAllBytes(typeof(ContentPublisher).Assembly.Location);
        Assert.Equal(expected, HotUpdateRuntime.RegisterMetadata(image, mode));
        Assert.Equal(MetadataResult.EmptyImage, HotUpdateRuntime.RegisterMetadata(null, mode == MetadataMode.SuperSet ? mode : MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.BadImageFormat, HotUpdateRuntime.RegisterMetadata(new byte[600], MetadataMode.SuperSet));
    }

    [Fact]
    public void WithoutReadPersistentOnlyThePackagedImageIsRead()
    {
        _h.PlacePersistent(new byte[] { 9, 9, 9 }, "1.2.3.5");
        _h.PackageImage(BootHarness.Image(4));
        var loader = new LoadDLL();
        BootHarness.RunToEnd(loader.LoadHotDLL(false));
        Assert.Equal("packaged", loader.LoadedFrom);
        Assert.NotNull(loader.HotAssembly);
        Assert.True(File.Exists(_h.PersistentDll));
    }

    [Fact]
    public void EmptyPackagedImageLoadsNothingAndRaisesNothing()
    {
        string image = _h.PackagedAssembly("GameLogic.dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllBytes(image, Array.Empty<byte>());
        var loader = new LoadDLL();
        BootHarness.RunToEnd(loader.LoadHotDLL(false));
        Assert.Null(loader.HotAssembly);
        Assert.False(loader.PackagedImageRefused);
    }

    [Fact]
    public void WithoutAnInstalledReleaseReadPersistentLoadsThePackagedImage()
    {
        _h.PackageImage(BootHarness.Image(4));
        var loader = new LoadDLL();
        BootHarness.RunToEnd(loader.LoadHotDLL(true));
        Assert.Equal("packaged", loader.LoadedFrom);
        Assert.NotNull(loader.HotAssembly);
    }

    [Fact]
    public void SignatureRefusesAnyChangedByteOrAnotherKey()
    {
        byte[] image = BootHarness.Image(5);
        byte[] sig = _h.Peers.SigningKey.Sign(image);
        string key = _h.Peers.SigningKey.PublicKeyBase64;
        Assert.True(ContentSignature.Verify(image, sig, key));
        image[image.Length / 2] ^= 1;
        Assert.False(ContentSignature.Verify(image, sig, key));
        image[image.Length / 2] ^= 1;
        using ContentSigningKey other = ContentSigningKey.Create();
        Assert.False(ContentSignature.Verify(image, sig, other.PublicKeyBase64));
        Assert.False(ContentSignature.Verify(image, sig.AsSpan(0, 63), key));
        Assert.False(ContentSignature.Verify(image, Array.Empty<byte>(), key));
    }
}
