using Bloomguard.Server.Http;
using Bloomguard.Server.Telemetry;
using Microsoft.AspNetCore.Http;

namespace Bloomguard.Fuzz;

/// <summary>
/// The request bodies the server reads, through the same readers its endpoints use. The first byte
/// picks the body's form (JSON or URL-encoded) and the reader; the rest is the body. A refusal with a
/// status is the answer a client gets; anything else that escapes is a crash.
/// </summary>
public static class ServerInputs
{
    private const int Limit = 16 * 1024;

    public static void RequestBody(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        var request = new DefaultHttpContext().Request;
        request.ContentType = (bytes[0] & 1) == 0 ? "application/json" : "application/x-www-form-urlencoded";
        request.Body = new MemoryStream(bytes, 1, bytes.Length - 1);
        // Half the inputs say their length, as most clients do; the others are read to the end.
        if ((bytes[0] & 2) == 0) request.ContentLength = bytes.Length - 1;
        try
        {
            switch (bytes[0] >> 2 & 3)
            {
                case 0:
                case 1:
                    var table = TelemetryTable.All[(bytes[0] >> 2 & 3) % TelemetryTable.All.Length];
                    RequestFields.ReadStringsAsync(request, Limit, table.Fields, TelemetryTable.Ids).GetAwaiter().GetResult();
                    break;
                case 2:
                    // The gift-code check.
                    var fields = RequestFields.ReadAsync(request, Limit).GetAwaiter().GetResult();
                    fields.Id("appId");
                    fields.Id("deviceId");
                    fields.Id("code");
                    fields.Int("isTest");
                    break;
                default:
                    // Accounts.
                    var account = RequestFields.ReadAsync(request, Limit).GetAwaiter().GetResult();
                    account.String("email");
                    account.String("password");
                    break;
            }
        }
        catch (RequestRejected e) when (e.Status is >= 400 and < 500)
        {
            // A clear 4xx is the right answer to a bad body.
        }
    }
}
