using System.Globalization;
using Amazon.Runtime;

namespace Kelto.LocalServices.Publishing;

/// <summary>
/// Command-line form of <see cref="ContentPublisher"/>:
/// publish [--settings FILE] --content-version V --image FILE --version-text A.B.C.N --key PEMFILE
/// uploads through the S3 API to the store the publisher settings name (<see cref="PublisherSettings"/>: the file's
/// "Publisher" section and KELTO_Publisher__ variables); publish --packaged DIR --image FILE --key PEMFILE writes a
/// packaged-assets folder.
/// </summary>
public static class PublishCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Usage(output);
            options[args[i][2..]] = args[i + 1];
        }
        if (args.Length % 2 != 0 || !options.TryGetValue("image", out string? imagePath) || !options.TryGetValue("key", out string? keyPath)) return Usage(output);
        byte[] image = File.ReadAllBytes(imagePath);
        using ContentSigningKey key = ContentSigningKey.FromPem(File.ReadAllText(keyPath));
        if (options.TryGetValue("packaged", out string? packaged))
        {
            ContentPublisher.PublishPackaged(packaged, image, key);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"published {image.Length} bytes to {packaged}"));
            return 0;
        }
        if (!options.TryGetValue("content-version", out string? content) || !options.TryGetValue("version-text", out string? version)) return Usage(output);

        PublisherSettings settings;
        StoreUploader store;
        try
        {
            settings = PublisherSettings.Load(options.GetValueOrDefault("settings"));
            store = new StoreUploader(settings);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or FormatException or InvalidDataException)
        {
            // A missing or malformed setting, or an unreadable settings file: the message names it, never a value.
            output.WriteLine("publish: " + e.Message);
            return 2;
        }
        try
        {
            using (store) ContentPublisher.Publish(store, settings.Bucket, content, image, version, key);
        }
        catch (AmazonServiceException e)
        {
            // The store's error code and message name the cause; the settings' secret is never printed.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"publish: {settings.Endpoint} refused the upload: {(int)e.StatusCode} {e.ErrorCode} {e.Message}"));
            return 1;
        }
        catch (Exception e) when (e is AmazonClientException or HttpRequestException or IOException or TaskCanceledException)
        {
            output.WriteLine($"publish: {settings.Endpoint} could not be reached: {e.Message}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"published {image.Length} bytes as {settings.Bucket}/{ContentPublisher.KeyPrefix(content)}{ContentPublisher.ImageName} to {settings.Endpoint}"));
        return 0;
    }

    private static int Usage(TextWriter output)
    {
        output.WriteLine("publish [--settings FILE] --content-version V --image FILE --version-text A.B.C.N --key PEMFILE");
        output.WriteLine("publish --packaged DIR --image FILE --key PEMFILE");
        return 2;
    }
}
