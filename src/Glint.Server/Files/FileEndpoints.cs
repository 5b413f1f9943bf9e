using Glint.Server.Http;
using Glint.Server.Seed;

namespace Glint.Server.Files;

public static class FileEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        api.MapPost("/upload", async (HttpContext http, FileStore files, PublicUrls urls) =>
        {
            if (!http.Request.HasFormContentType) throw ApiException.Bad("expected a multipart form with the field 'file'");
            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(http.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException || (e is IOException && !http.RequestAborted.IsCancellationRequested))
            {
                throw ApiException.Bad("the form cannot be read");
            }
            var file = form.Files.GetFile("file") ?? throw ApiException.Bad("the field 'file' is missing");
            if (file.Length > FileStore.MaxUploadBytes) throw new ApiException(ErrorCodes.TooLarge, "the file is larger than 10 MB", 413);
            await using var stream = file.OpenReadStream();
            // The client's file name is never used: the stored name is random.
            var stored = await files.SaveImageAsync(stream, http.RequestAborted);
            return Reply.Ok(new Dictionary<string, string> { ["url"] = PublicUrls.ToPublic(stored, urls.BaseOf(http.Request)) });
        });

        // Seed pictures are drawn on first request; the static file handler serves them from then on.
        app.MapGet("/files/seed/{name}", async (string name, SeedArt art) =>
        {
            var path = await art.GetAsync(name);
            return path == null ? Reply.Error(ErrorCodes.NotFound, "no such file", 404) : (IResult)TypedResults.PhysicalFile(path, "image/jpeg");
        });
    }
}
