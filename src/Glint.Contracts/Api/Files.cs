using System.Text.Json.Serialization;

namespace Glint.Contracts.Api;

/// <summary>Picture uploads: a multipart form with the picture under <see cref="FileField"/>.</summary>
public static class FilePaths
{
    public const string Upload = "upload";
    public const string FileField = "file";
}

/// <param name="Url">Where the uploaded picture is served.</param>
public sealed record UploadReply([property: JsonPropertyName("url")] string Url);
