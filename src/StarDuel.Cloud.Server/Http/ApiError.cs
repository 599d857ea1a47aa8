/*
 * Builds the service's coded JSON error replies and turns uncaught exceptions into them. The named
 * refusals and the exception handling share one builder, so status, numeric code and message keep
 * the same shape everywhere. The guard runs the rest of the request pipeline, picks a reply from
 * the exception's type and writes it to the response, which works only while nothing has been sent
 * yet.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace StarDuel.Cloud.Server.Http;

/// <summary>Error replies: an HTTP status plus {"error":{"code":N,"message":"..."}} with a code of <see cref="CloudErrorCodes"/>.</summary>
internal static class ApiError
{
    public static IResult Result(int status, int code, string message) =>
        Results.Json(new { error = new { code, message } }, statusCode: status);

    public static IResult SignInRequired() => Result(StatusCodes.Status401Unauthorized, CloudErrorCodes.SignInRequired, "A valid ID token is required.");

    public static IResult PermissionDenied() => Result(StatusCodes.Status403Forbidden, CloudErrorCodes.PermissionDenied, "Permission denied.");

    public static IResult InvalidPath() => Result(StatusCodes.Status400BadRequest, CloudErrorCodes.InvalidPath, "Invalid path.");

    public static IResult InvalidValue(string message) => Result(StatusCodes.Status400BadRequest, CloudErrorCodes.InvalidValue, message);

    public static IResult BadRequest(string message) => Result(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, message);

    /// <summary>
    /// Turns failures that escape a handler into coded replies: unreadable requests into 400, everything else
    /// into 500 with <see cref="CloudErrorCodes.InternalError"/>, a full disk into 507 with one warning line.
    /// Only the exception is logged, never the request.
    /// </summary>
    public static async Task Guard(HttpContext context, RequestDelegate next, ILogger logger)
    {
        // The filter below lets an exception pass on when the response has begun, since its status
        // can no longer change, or when the request was aborted and no one is left to read a
        // reply.
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            IResult result;
            if (e is JsonException or BadHttpRequestException)
            {
                // A request over the size limit keeps its 413, and other unreadable requests
                // become 400. The reply has a fixed text, so the exception's own message does not
                // reach the client.
                result = e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
                    ? Result(StatusCodes.Status413PayloadTooLarge, CloudErrorCodes.BadRequest, "Request too large.")
                    : BadRequest("Unreadable request.");
            }
            else if (e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL })
            {
                logger.LogWarning("Request {Method} {Path} refused: the disk is full", context.Request.Method, context.Request.Path);
                result = Result(StatusCodes.Status507InsufficientStorage, CloudErrorCodes.InternalError, "The service's storage is full.");
            }
            else
            {
                logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
                result = Result(StatusCodes.Status500InternalServerError, CloudErrorCodes.InternalError, "Internal error.");
            }
            // A result only describes a reply. No endpoint returns this one to the framework, so
            // it has to be executed here.
            await result.ExecuteAsync(context);
        }
    }
}
