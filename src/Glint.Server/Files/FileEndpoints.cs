using Glint.Contracts.Api;
using Glint.Server.Http;
using Glint.Server.Seed;
using Microsoft.AspNetCore.Http.Features;

namespace Glint.Server.Files;

public static class FileEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RouteGroupBuilder api)
    {
        api.MapPost("/upload", async (HttpContext http, FileStore files, PublicUrls urls) =>
        {
            if (!http.Request.HasFormContentType) throw ApiException.Bad("expected a multipart form with the field 'file'");
            // An oversized body is read to its end (up to a bound) and then refused: a client still sending when the
            // reply comes sees a broken pipe instead of the reply.
            var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = FileStore.MaxDrainBytes;
            var original = http.Request.Body;
            IFormCollection form;
            try
            {
                if (http.Request.ContentLength > FileStore.MaxFormBytes) throw TooLarge();
                http.Request.Body = new CappedReadStream(original, FileStore.MaxFormBytes, TooLarge);
                form = await http.Request.ReadFormAsync(http.RequestAborted);
            }
            catch (ApiException e) when (e.Code == ErrorCodes.TooLarge)
            {
                await DrainAsync(original, http.RequestAborted);
                throw;
            }
            catch (Exception e) when (e is InvalidDataException || (e is IOException && !http.RequestAborted.IsCancellationRequested))
            {
                throw ApiException.Bad("the form cannot be read");
            }
            finally
            {
                http.Request.Body = original;
            }
            var file = form.Files.GetFile("file") ?? throw ApiException.Bad("the field 'file' is missing");
            if (file.Length > FileStore.MaxUploadBytes) throw new ApiException(ErrorCodes.TooLarge, "the file is larger than 10 MB");
            await using var stream = file.OpenReadStream();
            // The client's file name is never used: the stored name is random.
            var stored = await files.SaveImageAsync(stream, http.RequestAborted);
            return Reply.Ok(new UploadReply(PublicUrls.ToPublic(stored, urls.BaseOf(http.Request))));
        });

        static ApiException TooLarge() => new(ErrorCodes.TooLarge, "the file is larger than 10 MB");

        // Seed pictures are drawn on first request; the static file handler serves them from then on.
        app.MapGet("/files/seed/{name}", async (string name, SeedArt art, FileStore files) =>
        {
            var path = await art.GetAsync(name);
            if (path != null && !FileStore.IsPlainFileUnder(files.Root, path)) path = null;
            return path == null ? Reply.Error(ErrorCodes.NotFound, "no such file", 404) : (IResult)TypedResults.PhysicalFile(path, "image/jpeg");
        });
    }

    private static async Task DrainAsync(Stream body, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        while (await body.ReadAsync(buffer, ct) > 0)
        {
        }
    }
}
