/*
 * Wraps the rest of the request pipeline and converts what escapes it into the JSON envelope.
 * InvokeAsync maps each kind of exception to a code and HTTP status, and Write replaces the
 * response with it. It covers only what runs after it in the pipeline.
 */
using System.Text.Json;
using Glint.Contracts.Api;

namespace Glint.Server.Http;

/// <summary>Turns every refusal and every unexpected failure into the reply envelope, so no request ends in a
/// bare error page. Unknown paths and methods get the envelope too.</summary>
public sealed class ErrorEnvelopeMiddleware(RequestDelegate next, ILogger<ErrorEnvelopeMiddleware> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
            // Only an empty 404 or 405 is rewritten, so a handler's own error body is kept.
            if (!http.Response.HasStarted && http.Response.StatusCode is 404 or 405 && http.Response.ContentLength is null or 0)
                await Write(http, http.Response.StatusCode, http.Response.StatusCode == 404 ? "no such path" : "method not allowed", http.Response.StatusCode);
        }
        catch (ApiException e)
        {
            await Write(http, e.Code, e.Message, 200);
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the exception's HTTP status, unlike ApiException, which travels as 200.
            await Write(http, e.StatusCode == 413 ? ErrorCodes.TooLarge : ErrorCodes.BadRequest, e.Message, e.StatusCode);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // the client went away
        }
        catch (Exception e)
        {
            log.LogError(e, "{Method} {Path} failed", http.Request.Method, http.Request.Path);
            await Write(http, ErrorCodes.Internal, "internal error", 500);
        }
    }

    private static async Task Write(HttpContext http, int code, string message, int status)
    {
        // Once headers are sent the status can't change and Clear would throw, so a reply that
        // fails midway stays cut short. Otherwise Clear drops headers and body the handler had
        // already set.
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body,
            new Reply.Envelope(code, new RefusalReply(message)), Reply.JsonOptions);
    }
}
