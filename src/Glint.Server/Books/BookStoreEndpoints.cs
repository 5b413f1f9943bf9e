using Glint.Server.Http;
using Microsoft.Net.Http.Headers;

namespace Glint.Server.Books;

public static class BookStoreEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Only the store's own files are served: the path is a key into the built store, never a file-system path.
        app.MapMethods(BookStore.Root + "/{**path}", ["GET", "HEAD"], async (string? path, HttpContext http, BookStore store) =>
        {
            var snapshot = await store.GetAsync();
            if (path == null || !snapshot.Files.TryGetValue(path, out var file))
                return Reply.Error(ErrorCodes.NotFound, "no such book file", 404);
            http.Response.Headers.ETag = file.ETag;
            http.Response.Headers.CacheControl = "no-cache";
            var match = http.Request.Headers.IfNoneMatch.ToString();
            if (match.Length > 0 && (match == "*" || match.Split(',').Any(t => t.Trim() == file.ETag)))
                return Results.StatusCode(304);
            return Results.Bytes(file.Data, file.ContentType);
        });
    }
}
