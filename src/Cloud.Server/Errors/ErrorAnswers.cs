using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Cloud.Server;

/// <summary>Turns every failure of a request into the backend's JSON error answer.</summary>
public static class ErrorAnswers
{
    public static async Task HandleAsync(HttpContext context, RequestDelegate next, ILogger logger)
    {
        if (context.Request.ContentLength > CloudServerHost.MaxRequestBodyBytes)
        {
            await WriteAsync(context, 413, Reasons.BodyTooLarge, "The request body is too large.");
            return;
        }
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
            await WriteAsync(context, 413, Reasons.BodyTooLarge, "The request body is too large.");
        }
        catch (BadHttpRequestException e) when (e.InnerException is JsonException)
        {
            await WriteAsync(context, 400, Reasons.InvalidJson, "The request body is not valid JSON of the expected shape.");
        }
        catch (BadHttpRequestException)
        {
            await WriteAsync(context, 400, Reasons.InvalidRequest, "The request is malformed or lacks its body.");
        }
        catch (JsonException)
        {
            await WriteAsync(context, 400, Reasons.InvalidJson, "The request body is not valid JSON of the expected shape.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception e)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, 500, Reasons.InternalError, "The server failed to handle the request.");
        }
    }

    public static async Task WriteAsync(HttpContext context, int status, string reason, string message)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new ErrorBody(reason, message), Json.Options);
    }

    public sealed record ErrorBody(string Reason, string Message);
}
