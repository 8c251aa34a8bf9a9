/*
 * Wraps the rest of the request pipeline so that a failure ends as a status with a reason and
 * message. HandleAsync puts the size limit on the body, lets RunAsync call the pipeline and map
 * exceptions to answers, then fills in refusals that came back without a body. Draining the unread
 * body comes last, once the answer is written. Both writers leave a response that has already
 * started untouched, so the first answer wins.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Cloud.Server;

/// <summary>
/// Turns every failure of a request into the backend's JSON error answer: refusals of the calls, bodies over the
/// limit or of the wrong type, unknown paths and wrong methods alike.
/// </summary>
public static class ErrorAnswers
{
    // Each refusal reads the same whether a call threw it or the framework left it empty.
    private const string BodyTooLargeMessage = "The request body is too large.";
    private const string UnsupportedMediaTypeMessage = "The request body must be JSON (Content-Type: application/json).";
    private const string InvalidJsonMessage = "The request body is not valid JSON of the expected shape.";
    private const string MalformedMessage = "The request is malformed or lacks its body.";
    private const string InternalErrorMessage = "The server failed to handle the request.";

    public static async Task HandleAsync(HttpContext context, RequestDelegate next, ILogger logger)
    {
        var body = RequestBodyLimit.Apply(context, CloudServerHost.MaxRequestBodyBytes);
        // Refuses on the announced length without running the call. A chunked body has a null
        // ContentLength, which compares as false here, so its size shows only while it is read.
        if (context.Request.ContentLength > CloudServerHost.MaxRequestBodyBytes)
        {
            await WriteAsync(context, 413, Reasons.BodyTooLarge, BodyTooLargeMessage);
        }
        else
        {
            await RunAsync(context, next, logger);
            // Exceeded is checked even after a normal return, because the call may have caught the
            // read failure itself; its answer is replaced by the 413 unless it has started.
            if (body is { Exceeded: true }) await WriteAsync(context, 413, Reasons.BodyTooLarge, BodyTooLargeMessage);
            else await FillEmptyRefusalAsync(context);
        }
        // Draining may abort the connection, so it must follow the answer. Apply returns null when
        // it set no limit, and then there is nothing to drain.
        if (body is not null && !context.WebSockets.IsWebSocketRequest) await body.DrainAsync(context);
    }

    private static async Task RunAsync(HttpContext context, RequestDelegate next, ILogger logger)
    {
        // The order of the catches matters: the filtered BadHttpRequestException cases must
        // precede the bare one, which turns what is left into a 400. The host sets
        // ThrowOnBadRequest, so body binding failures arrive here as exceptions.
        try
        {
            await next(context);
        }
        catch (ApiException e)
        {
            await WriteAsync(context, e.Status, e.Reason, e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteAsync(context, 413, Reasons.BodyTooLarge, BodyTooLargeMessage);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status415UnsupportedMediaType)
        {
            await WriteAsync(context, 415, Reasons.UnsupportedMediaType, UnsupportedMediaTypeMessage);
        }
        catch (BadHttpRequestException e) when (e.InnerException is JsonException)
        {
            await WriteAsync(context, 400, Reasons.InvalidJson, InvalidJsonMessage);
        }
        catch (BadHttpRequestException)
        {
            await WriteAsync(context, 400, Reasons.InvalidRequest, MalformedMessage);
        }
        catch (JsonException)
        {
            await WriteAsync(context, 400, Reasons.InvalidJson, InvalidJsonMessage);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception e)
        {
            // The exception's details go to the log only; the caller gets a fixed text.
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, 500, Reasons.InternalError, InternalErrorMessage);
        }
    }


    /// <summary>
    /// A refusal that left its answer empty (the routing's 404 and 405, the body binder's 400, 413 and 415) gets the
    /// reason body every other refusal carries; its headers (Allow on a 405) stay.
    /// </summary>
    private static async Task FillEmptyRefusalAsync(HttpContext context)
    {
        var response = context.Response;
        // Refusals written by RunAsync have started the response and stop here, as do successes.
        // An unmatched path arrives as a bare 404 and goes on to the switch.
        if (response.HasStarted || response.StatusCode < 400 || context.RequestAborted.IsCancellationRequested) return;
        var (reason, message) = response.StatusCode switch
        {
            404 => (Reasons.InvalidRequest, "No such call."),
            405 => (Reasons.MethodNotAllowed, $"{context.Request.Method} is not a method of this call."),
            413 => (Reasons.BodyTooLarge, BodyTooLargeMessage),
            415 => (Reasons.UnsupportedMediaType, UnsupportedMediaTypeMessage),
            >= 500 => (Reasons.InternalError, InternalErrorMessage),
            _ => (Reasons.InvalidRequest, MalformedMessage),
        };
        await response.WriteAsJsonAsync(new ErrorBody(reason, message), Json.Options);
    }

    public static async Task WriteAsync(HttpContext context, int status, string reason, string message)
    {
        // Status and headers can't change once sent, and Clear would throw, so a call that fails
        // midway keeps its partial answer. Clear also drops headers the failed call had set,
        // unlike FillEmptyRefusalAsync.
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new ErrorBody(reason, message), Json.Options);
    }

    public sealed record ErrorBody(string Reason, string Message);
}
