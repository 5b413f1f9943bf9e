/*
 * Maps the routes through which a reader loads and saves their book state and pays coins for
 * chapters. Each handler takes the user id from the request context, not from the body, and leaves
 * the checks and the storage to BookStateService.
 */
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Http;

namespace Glint.Server.Books;

public static class BookStateEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/c/p", async (HttpContext http, BookStateService books) => Reply.Ok(await books.LoadAsync(http.UserId())));

        api.MapPost("/c/p", async (HttpContext http, BookStateService books) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            await books.SaveAsync(http.UserId(), body);
            return Reply.Ok();
        });

        api.MapPost("/c/t", async (HttpContext http, BookStateService books) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var balance = await books.TakeCoinsAsync(http.UserId(), body.RequiredLong("a"));
            return Reply.Ok(new BalanceReply(balance));
        });
    }
}
