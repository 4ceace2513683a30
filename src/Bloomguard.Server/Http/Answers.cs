namespace Bloomguard.Server.Http;

public static class Answers
{
    private static readonly byte[] OkJson = "{\"ok\":true}"u8.ToArray();

    /// <summary>The plain acknowledgement; written from one buffer, as the busiest endpoints send it.</summary>
    public static IResult Ok() => Results.Bytes(OkJson, "application/json");

    /// <summary><see cref="Ok"/> written straight to the response, for request delegates.</summary>
    public static Task WriteOkAsync(HttpContext context)
    {
        var response = context.Response;
        response.ContentType = "application/json";
        response.ContentLength = OkJson.Length;
        return response.Body.WriteAsync(OkJson, 0, OkJson.Length, context.RequestAborted);
    }

    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>
    /// Runs a handler and turns a refusal into its 4xx answer, logged as information since bad
    /// input from a caller is not a fault of the server.
    /// </summary>
    public static async Task<IResult> Guard(HttpContext context, ILogger log, Func<Task<IResult>> handler)
    {
        try
        {
            return await handler();
        }
        catch (RequestRejected rejected)
        {
            return Refuse(context, log, rejected);
        }
    }

    public static IResult Refuse(HttpContext context, ILogger log, RequestRejected rejected)
    {
        log.LogInformation("Refused {Method} {Path}: {Status} {Message}",
            context.Request.Method, context.Request.Path, rejected.Status, rejected.Message);
        return Error(rejected.Status, rejected.Message);
    }
}
