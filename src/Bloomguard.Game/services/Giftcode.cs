using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

public enum GiftcodeResponseType { Success = 0, Fail = 1 }

/// <summary>What a gift code gives: gems and charges of the angry, fast-generation, auto-merge and double-income boosts.</summary>
public sealed class GiftcodeGift
{
    public int Gem, AB, FG, AM, DR;
}

/// <summary>The server's answer to a gift code check.</summary>
public sealed class GiftcodeResponse
{
    [JsonRequired] public GiftcodeResponseType code;
    public string result = "";
    /// <summary>The gift, on success.</summary>
    public GiftcodeGift? gift;

    /// <summary>The request this answers; a request's answer is handled once.</summary>
    [JsonIgnore] public int RequestId;
}

/// <summary>
/// Gift-code redemption against the game server: the code goes as a form, the answer comes back on the
/// main thread, and a successful answer's gift is granted once.
/// </summary>
public sealed class Giftcode : SingletonCore<Giftcode>
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    /// <summary>The result handed on when the server cannot be reached.</summary>
    public const string InternetProblem = "Internet problem";

    /// <summary>The check's full address; empty while gift codes are off.</summary>
    public string url = "";

    private string _appId = "";
    private int _lastRequest;
    private readonly HashSet<int> _waiting = new();

    // The server's fixed answers, shown in the player's language; any other text is shown as sent.
    private static readonly Dictionary<string, string> KnownResults = new(StringComparer.Ordinal)
    {
        [InternetProblem] = "GIFTCODE_INTERNET_PROBLEM",
        ["Unknown code"] = "GIFTCODE_UNKNOWN",
        ["Code expired"] = "GIFTCODE_EXPIRED",
        ["Code used up"] = "GIFTCODE_USED_UP",
        ["Already redeemed on this device"] = "GIFTCODE_ALREADY_REDEEMED",
    };

    protected override void Awake()
    {
        base.Awake();
        if (TrackingController.ServerOf(PlatformServices.Current.Settings) is not { } on) return;
        _appId = on.AppId;
        url = on.Server + TrackingController.GiftcodePath;
    }

    /// <summary>True while a check waits for its answer.</summary>
    public bool Checking => _waiting.Count > 0;

    /// <summary>
    /// Sends a code the player entered; the server's answer decides the gift. Returns the request's
    /// number, or 0 when a check is still waiting (one at a time, so repeated taps send nothing more).
    /// </summary>
    public int SendGiftcodeRequest(string code)
    {
        if (Checking)
        {
            nu.ShowNotice(Language.GetKey("GIFTCODE_CHECKING"));
            return 0;
        }
        int id = ++_lastRequest;
        _waiting.Add(id);
        if (url.Length == 0)
        {
            Log.Info("Gift codes are off: telemetryServer or applicationId is not set in the settings.");
            HandleGiftcodeResponse(new GiftcodeResponse { code = GiftcodeResponseType.Fail, result = InternetProblem, RequestId = id });
            return id;
        }

        var post = HttpPost.Form(url, ("appId", _appId), ("deviceId", Runtime.Current.Device.UniqueId), ("isTest", "1"), ("code", code));
        var sender = PlatformServices.Current.Http;
        var main = Runtime.Current.MainThread;
        var log = Runtime.Current.Log;
        // Off the main thread from the first line: a sender that blocks must not hold a frame.
        _ = Task.Run(async () =>
        {
            var response = Read(await sender.PostWithin(post, Timeout).ConfigureAwait(false), id, log);
            main.Enqueue(() =>
            {
                if (IsDestroyed) return;
                if (response != null) HandleGiftcodeResponse(response);
                else Unreadable(id);
            });
        });
        return id;
    }

    /// <summary>The answer as a response; null (with a log line) when the server's text cannot be read as one.</summary>
    private static GiftcodeResponse? Read(HttpAnswer answer, int requestId, DebugLog log)
    {
        if (!answer.Ok)
        {
            // Unreachable is an expected state (offline); a refusal means a bad request or setting.
            log.Write(answer.Error != null ? LogLevel.Info : LogLevel.Error, $"Gift code check failed: {answer.Problem}");
            return new GiftcodeResponse { code = GiftcodeResponseType.Fail, result = InternetProblem, RequestId = requestId };
        }
        string? problem = null;
        GiftcodeResponse? response = null;
        try
        {
            response = ConfigJson.Parse<GiftcodeResponse>(answer.Body);
            if (!Enum.IsDefined(response.code)) problem = $"unknown code {(int)response.code}";
            else if (response.code == GiftcodeResponseType.Success && response.gift == null) problem = "a success without a gift";
            else if (response.gift is { } g && (g.Gem < 0 || g.AB < 0 || g.FG < 0 || g.AM < 0 || g.DR < 0)) problem = "a negative gift";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (problem != null)
        {
            log.Write(LogLevel.Error, $"Gift code answer could not be read ({problem}); nothing is granted. The answer was: {Shorten(answer.Body)}");
            return null;
        }
        response!.RequestId = requestId;
        response.result ??= "";
        return response;
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";

    private void Unreadable(int id)
    {
        _waiting.Remove(id);
        nu.ShowNotice(Language.GetKey("GIFTCODE_UNREADABLE"));
    }

    /// <summary>
    /// The answer to a request: a failure is logged and shown; a success grants the gift and shows the
    /// server's message. A request's answer counts once however often it is handed in.
    /// </summary>
    public void HandleGiftcodeResponse(GiftcodeResponse response)
    {
        if (!_waiting.Remove(response.RequestId))
        {
            Log.Info($"Gift code answer to request {response.RequestId} was handled already; nothing more is granted.");
            return;
        }
        if (response.code == GiftcodeResponseType.Fail)
        {
            Log.Info("Failed " + response.result);
            nu.ShowNotice(PlayerText(response.result));
            return;
        }
        if (response.gift != null) Grant(response.gift);
        nu.ShowNotice(response.result.Length > 0 ? PlayerText(response.result) : Language.GetKey("GIFTCODE_RECEIVED"));
    }

    private static string PlayerText(string result) => KnownResults.TryGetValue(result, out var key) ? Language.GetKey(key) : result;

    private void Grant(GiftcodeGift gift)
    {
        var d = dm;
        var ui = uic;
        if (gift.Gem > 0)
        {
            ui.AddGem(gift.Gem, Vector2.Zero, true);
            trc.LogEarnGem("gift_code", gift.Gem);
        }
        if (gift.AB > 0) d.BoostAngry += gift.AB;
        if (gift.FG > 0) d.BoostFastGen += gift.FG;
        if (gift.AM > 0) d.BoostAutoMerge += gift.AM;
        if (gift.DR > 0) d.BoostDoubleRich += gift.DR;
        Log.Info($"Gift code granted {gift.Gem} gems and boost charges {gift.AB} angry, {gift.FG} fast generation, {gift.AM} auto merge, {gift.DR} double income.");
        ui.UpdateAngryBtn();
        ui.UpdateFastGenBtn();
        ui.UpdateAutoMergeBtn();
        ui.UpdateDoubleRichBtn();
        ui.CheckButtons();
    }
}
