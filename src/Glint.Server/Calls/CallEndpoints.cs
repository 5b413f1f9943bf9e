/*
 * Registers the call services as singletons and maps the /call routes. Handlers read the body or
 * query, pass the user id and fields to CallService and wrap its result. Placing and answering
 * also hand back events, which are delivered when the response has completed. The call list goes
 * past CallService and reads the stored rows through CallRepository.
 */
using Glint.Server.Accounts;
using Glint.Server.Http;

namespace Glint.Server.Calls;

public static class CallEndpoints
{
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<CallSettings>();
        services.AddSingleton<ICallEvents, PushCallEvents>();
        services.AddSingleton<ICallMedia, RelayCallMedia>();
        // GetService yields null for a relay or hosting that is not registered, which the
        // constructor and Hosting accept; the other services are required, so a missing one throws
        // when CallService is first resolved. Hosting can be set only here, in the initializer.
        services.AddSingleton(sp => new CallService(sp.GetRequiredService<Data.GlintDb>(), sp.GetRequiredService<ICallEvents>(),
            sp.GetRequiredService<ICallMedia>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<CallSettings>(),
            sp.GetRequiredService<ILogger<CallService>>(), sp.GetService<Rtc.RtcRelay>()) { Hosting = sp.GetService<ICallHosting>() });
    }

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/call", async (HttpContext http, CallService calls, PublicUrls urls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // A call without a type counts as 1, a chosen call. PlaceAsync sends nothing itself:
            // its events come back in the outcome.
            var outcome = await calls.PlaceAsync(http.UserId(), body.RequiredLong("callee_id"), (int)(body.OptionalLong("type") ?? 1), urls.Base);
            // The caller learns of its call from this reply before the 101 arrives, so it knows what kind of call rings.
            http.Response.OnCompleted(() => calls.DeliverAsync(outcome.After));
            return Reply.Ok(outcome.Reply);
        });

        api.MapPost("/call/answer", async (HttpContext http, CallService calls, PublicUrls urls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var outcome = await calls.AnswerAsync(http.UserId(), body.RequiredLong("call_id"), urls.Base);
            // The caller's 102 and any balance pushes wait until the one answering has been sent
            // the channel.
            http.Response.OnCompleted(() => calls.DeliverAsync(outcome.After));
            return Reply.Ok(outcome.Reply);
        });

        api.MapPost("/call/hangup", async (HttpContext http, CallService calls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            await calls.HangUpAsync(http.UserId(), body.RequiredLong("call_id"));
            return Reply.Ok();
        });

        api.MapPost("/call/cmd", async (HttpContext http, CallService calls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // Only presence is checked here; CommandAsync checks the fields and their sizes.
            var content = body.OptionalObject("content") ?? throw ApiException.Bad("'content' is required");
            await calls.CommandAsync(http.UserId(), body.RequiredLong("call_id"), content);
            return Reply.Ok();
        });

        api.MapPost("/call/gift", async (HttpContext http, CallService calls) =>
        {
            var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            var gift = body.RequiredLong("gift_id");
            // The range is checked before the cast to int, which would otherwise wrap: 4294967301
            // would become gift 5.
            if (gift is < 1 or > int.MaxValue) throw ApiException.App(Contracts.ErrorCodes.NotFound, "no such gift");
            await calls.GiftAsync(http.UserId(), body.RequiredLong("call_id"), (int)gift);
            return Reply.Ok();
        });

        api.MapGet("/call", async (HttpContext http, CallService calls) =>
        {
            var id = Query.Long(http.Request, "call_id") ?? throw ApiException.Bad("'call_id' is required");
            // An unknown or foreign id is no error here: StatusAsync answers 3, ended.
            return Reply.Ok(new Dictionary<string, object?> { ["call_id"] = id, ["status"] = await calls.StatusAsync(http.UserId(), id) });
        });

        api.MapGet("/call/list", async (HttpContext http, CallService calls, Data.GlintDb db, PublicUrls urls) =>
        {
            var (perPage, page) = Query.Paging(http.Request);
            var filter = Query.Filter(http.Request) ?? "all";
            // A missing filter has become "all" by now, so only an unknown word is refused.
            if (filter is not ("all" or "missed")) throw ApiException.Bad("'filter[quick]' is all or missed");
            await using var s = await db.OpenReadAsync();
            var rows = await CallRepository.ListAsync(s, http.UserId(), filter == "missed", perPage, page);
            // The started_at of each entry is the row's created_at, the time the call was placed,
            // even when nobody answered.
            return Reply.Ok(new Dictionary<string, object?>
            {
                ["calls"] = rows.Select(r => new Dictionary<string, object?>
                {
                    ["call_id"] = r.Id,
                    ["other_people"] = new Dictionary<string, object?>
                    {
                        ["id"] = r.OtherId,
                        ["profile"] = new Dictionary<string, object?> { ["nickname"] = r.Nickname, ["head"] = PublicUrls.ToPublic(r.Head, urls.Base) },
                    },
                    ["end_reason"] = r.EndReason,
                    ["started_at"] = r.StartedAt,
                }).ToList(),
            });
        });
    }
}
