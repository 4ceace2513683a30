/*
 * Runs the game's own clients against a real server in the same process and checks what passes
 * between them. LoopbackServer starts the web application on a free local port with a temporary
 * data folder, and CloudGame is then given its address and the shared app id. The tests cover
 * account sign-in with record restore, gift codes, and tracking events shown on the dashboard. The
 * game reaches its state through static instances, so where two games are needed the first is
 * disposed before the second is created.
 */
using Bloomguard.Game;
using Bloomguard.Server;
using Bloomguard.Server.Data;
using Bloomguard.Server.GiftCodes;
using Bloomguard.Tests.Progress;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bloomguard.Tests.Server;

/// <summary>The real server on a loopback port with its own SQLite folder, for the game's own clients.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// The server is configured with this id and the games send the same one, so both sides have to
    /// use this constant.
    /// </summary>
    public const string AppId = "0123456789abcdef01234567";

    private readonly WebApplication _app;
    private readonly string _dataDir;

    public string Url { get; }
    public Database Db => _app.Services.GetRequiredService<Database>();

    /// <summary>
    /// Private because an instance makes sense only once the server listens and its address is
    /// known; StartAsync is the way in.
    /// </summary>
    private LoopbackServer(WebApplication app, string dataDir, string url)
    {
        _app = app;
        _dataDir = dataDir;
        Url = url;
    }

    public static async Task<LoopbackServer> StartAsync()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bloomguard-loopback-" + Guid.NewGuid().ToString("N"));
        // Port 0 asks the system for any free port, so servers running at the same time do not
        // collide.
        var app = ServerApp.Create(["--urls", "http://127.0.0.1:0"], builder =>
        {
            // A configuration source added later wins over earlier ones, so these values replace
            // the same keys from settings files or the environment.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:AppIds:0"] = AppId,
                ["Server:DataDir"] = dataDir,
                ["ConnectionStrings:Postgres"] = "",
            });
            builder.Logging.ClearProviders();
        });
        await app.StartAsync();
        // The real port exists only after StartAsync, so the address is read from the running
        // server and not from the arguments. The trailing slash is cut so that callers can append
        // paths such as "/dashboard".
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(app, dataDir, url.TrimEnd('/'));
    }

    /// <summary>
    /// A table name cannot be an SQL parameter, so it is written into the statement; pass a fixed
    /// name.
    /// </summary>
    public async Task<long> CountAsync(string table)
    {
        await using var c = await Db.OpenAsync();
        return Convert.ToInt64(await Database.ScalarAsync(c, null, $"SELECT COUNT(*) FROM {table};"));
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops and releases its services before the folder goes, since open database
        // files can block deletion. An IOException there is ignored, so a leftover folder does not
        // fail the test.
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>The game and the server together on loopback, each speaking its real HTTP.</summary>
public class GameServerTests
{
    private const string Email = "pat@example.com", Password = "long enough secret";

    [Fact]
    public async Task A_record_uploaded_by_one_game_is_restored_on_a_second_data_folder_through_the_choice()
    {
        await using var server = await LoopbackServer.StartAsync();

        using (var first = new CloudGame(server: server.Url, appId: LoopbackServer.AppId))
        {
            DataManager.Instance.Gem = 4321;
            DataManager.Instance.CurrentStage = 6;
            first.SignIn(Email, Password, create: true);
            Assert.True(AuthenController.Instance.IsSignedIn, NoticeUI.Instance.LastNotice);
            Assert.False(CloudGame.Choice.IsOpen, "a new account has no record to choose from");
        }
        // Counted after the first game is gone, so the record must already be on the server.
        Assert.Equal(1, await server.CountAsync("cloud_records"));

        using var second = new CloudGame(server: server.Url, appId: LoopbackServer.AppId);
        // Shows that the second folder starts with other data; otherwise the final check for 4321
        // would prove nothing.
        Assert.NotEqual(4321, DataManager.Instance.GD.Gem);
        second.SignIn(Email, Password);
        Assert.True(CloudGame.Choice.IsOpen, "the saved record is offered");

        // Taken before the tap, because the restart is recognised by the active scene being a
        // different object. DataLoaded must hold as well, or the record could be read too early.
        var oldScene = second.H.Runtime.Scenes.ActiveScene;
        second.TapIn(CloudGame.Choice, "BtnSavedProgress");
        Assert.True(second.RunUntil(() => second.H.Runtime.Scenes.ActiveScene != oldScene && DataManager.Instance.DataLoaded), "the game starts again");
        second.Settle();

        Assert.Equal(4321, DataManager.Instance.GD.Gem);
        Assert.Equal(6, DataManager.Instance.GD.CurrentStage);
        Assert.True(AuthenController.Instance.IsSignedIn);
    }

    [Fact]
    public async Task A_gift_code_pays_once_per_device()
    {
        await using var server = await LoopbackServer.StartAsync();
        // Ten uses are allowed, so the second refusal comes from the one-per-device rule and not
        // from a code that is used up.
        await new GiftCodeStore(server.Db).AddAsync(
            new GiftCode("WINTER", new Gift(Gem: 50, AB: 2, FG: 0, AM: 0, DR: 1), ExpiresAt: null, MaxUses: 10, Used: 0),
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        using var game = new CloudGame(server: server.Url, appId: LoopbackServer.AppId);
        var gd = DataManager.Instance.GD;
        int gems = gd.Gem, angry = gd.BoostAngry, rich = gd.BoostDoubleRich;

        Giftcode.Instance.SendGiftcodeRequest("WINTER");
        // Waits for the request to end, for queued main-thread work to drain and for the boost
        // count to change. The second request below leaves out the last condition, because nothing
        // may change then.
        Assert.True(game.RunUntil(() => !Giftcode.Instance.Checking && game.H.Runtime.MainThread.Pending == 0 && gd.BoostAngry != angry));
        game.H.StepSeconds(3); // the gems fly to the counter
        Assert.Equal((gems + 50, angry + 2, rich + 1), (gd.Gem, gd.BoostAngry, gd.BoostDoubleRich));

        // Lower case must count as the same code, so it is refused as already redeemed and the
        // totals stay at +50, +2 and +1.
        Giftcode.Instance.SendGiftcodeRequest("winter");
        Assert.True(game.RunUntil(() => !Giftcode.Instance.Checking && game.H.Runtime.MainThread.Pending == 0));
        game.H.StepSeconds(3);
        Assert.Equal((gems + 50, angry + 2, rich + 1), (gd.Gem, gd.BoostAngry, gd.BoostDoubleRich));
        Assert.Equal(Language.GetKey("GIFTCODE_ALREADY_REDEEMED"), NoticeUI.Instance.LastNotice);
    }

    [Fact]
    public async Task The_dashboard_shows_what_the_game_posted()
    {
        await using var server = await LoopbackServer.StartAsync();
        using (var game = new CloudGame(server: server.Url, appId: LoopbackServer.AppId))
        {
            GameplayController.Instance.RestartStage();
            TrackingController.Instance.LogEarnGem("daily_reward", 7);
            TrackingController.Instance.LogSpendGem("buy_fast_gen", 4);
            game.H.Step();
            var queue = TrackingController.Instance.Queue!;
            // Closes the queue and waits for it to drain, so the events have been sent before the
            // page is read. After 20 seconds the wait throws instead of hanging.
            queue.Complete();
            await queue.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        }

        using var http = new HttpClient();
        var page = await http.GetStringAsync(server.Url + "/dashboard");
        Assert.Contains("daily_reward", page);
        Assert.Contains("buy_fast_gen", page);
        Assert.DoesNotContain("No data yet.", page);
    }
}
