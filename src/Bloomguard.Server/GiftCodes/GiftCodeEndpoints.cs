/*
 * Answers gift code checks from the game: the posted fields are read, app and device are checked,
 * and the store tries to redeem the code, its outcome deciding the JSON reply.
 */
using Bloomguard.Server.Http;

namespace Bloomguard.Server.GiftCodes;

public static class GiftCodeEndpoints
{
    public static void Map(WebApplication app) =>
        app.MapPost("/api/giftcode/check", (HttpContext context, RequestGate gate, GiftCodeStore store, TimeProvider clock, ILogger<GiftCodeStore> log) =>
            Answers.Guard(context, log, async () =>
            {
                long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                var fields = await RequestFields.ReadAsync(context.Request, ServerSettings.TelemetryBodyLimit);
                var appId = fields.Id("appId");
                var deviceId = fields.Id("deviceId");
                var code = fields.Id("code");
                var isTest = fields.Int("isTest");
                // Both checks come before RedeemAsync, so one that throws leaves the code
                // unredeemed.
                gate.CheckApp(appId);
                gate.CheckDevice(deviceId);

                var (outcome, gift) = await store.RedeemAsync(code, appId, deviceId, isTest, now);
                log.LogInformation("Gift code check from device {Device}: {Outcome}", deviceId, outcome);
                // A refused code is also sent with HTTP status 200, so the client has to read the
                // code field: 0 for redeemed, 1 for refused.
                return outcome == RedeemOutcome.Redeemed
                    ? Results.Json(new { code = 0, result = "Code redeemed", gift })
                    : Results.Json(new { code = 1, result = Message(outcome) });
            }));

    /// <summary>
    /// A new refusal needs its own arm, as the last one answers for whatever is not listed.
    /// </summary>
    public static string Message(RedeemOutcome outcome) => outcome switch
    {
        RedeemOutcome.Unknown => "Unknown code",
        RedeemOutcome.Expired => "Code expired",
        RedeemOutcome.UsedUp => "Code used up",
        RedeemOutcome.AlreadyRedeemed => "Already redeemed on this device",
        _ => "Code redeemed",
    };
}
