/*
 * Turns name/value arguments into one of two publishing calls and reports the result as an exit
 * code. Run collects the options, loads the image and signing key that both modes need, then hands
 * them to ContentPublisher for either a packaged directory or a bucket in a store. Incomplete
 * options end in Usage and code 2, success in 0, while exceptions from reading files or publishing
 * reach the caller.
 */
using System.Globalization;

namespace Kelto.LocalServices.Boot;

/// <summary>
/// Command-line form of <see cref="ContentPublisher"/>:
/// publish --store DIR --bucket NAME --content-version V --image FILE --version-text A.B.C.N --key PEMFILE
/// (or --packaged DIR in place of --store, --bucket, --content-version and --version-text).
/// </summary>
public static class PublishCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Usage(output);
            // Strips the dashes, so "--image a.bin" is stored as image = a.bin; a repeated option
            // keeps its last value, and unknown names are stored but not reported.
            options[args[i][2..]] = args[i + 1];
        }
        if (!options.TryGetValue("image", out string? imagePath) || !options.TryGetValue("key", out string? keyPath)) return Usage(output);
        byte[] image = File.ReadAllBytes(imagePath);
        using ContentSigningKey key = ContentSigningKey.FromPem(File.ReadAllText(keyPath));
        // Takes precedence: with --packaged present, store options are ignored.
        if (options.TryGetValue("packaged", out string? packaged))
        {
            ContentPublisher.PublishPackaged(packaged, image, key);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"published {image.Length} bytes to {packaged}"));
            return 0;
        }
        if (!options.TryGetValue("store", out string? store) || !options.TryGetValue("bucket", out string? bucket)
            || !options.TryGetValue("content-version", out string? content) || !options.TryGetValue("version-text", out string? version)) return Usage(output);
        ContentPublisher.Publish(store, bucket, content, image, version, key);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"published {image.Length} bytes as {bucket}/{ContentPublisher.KeyPrefix(content)}{ContentPublisher.ImageName}"));
        return 0;
    }

    private static int Usage(TextWriter output)
    {
        output.WriteLine("publish --store DIR --bucket NAME --content-version V --image FILE --version-text A.B.C.N --key PEMFILE");
        output.WriteLine("publish --packaged DIR --image FILE --key PEMFILE");
        return 2;
    }
}
