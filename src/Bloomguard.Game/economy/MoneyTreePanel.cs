using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Offered when the player cannot afford the quick-buy plant: gold worth half a plant of the shop
/// level for a video, or three gems for a video (on the money tree's own free-gem counters).
/// </summary>
public sealed class MoneyTreePanel : PanelUIController
{
    public const int GemReward = 3;

    public Label? TxtCoin;
    public AdsFreeGemButtonController? GemWatch;
    public double CoinGet;

    protected override void Awake()
    {
        base.Awake();
        ReopenWith = OnOpen;
    }

    private static string StageName(int stage) => string.Format(CultureInfo.InvariantCulture, "st{0}", stage);

    public new void OnOpen()
    {
        // A tutorial on screen keeps the player's hands on its own steps.
        if (tc.TutContent is { ActiveInHierarchy: true }) return;
        base.OnOpen();
        CoinGet = 0.5 * uic.PlantPrice(dm.ShopLevelPlant);
        if (TxtCoin != null) TxtCoin.Text = ToolHelper.FormatDouble(CoinGet);
        GemWatch?.Check();
    }

    public void OnWatchGold() => AdsManager.Instance.ShowRewardVideo(OnWatchGoldDone);

    public void OnWatchGoldDone()
    {
        OnClose();
        var at = TxtCoin == null ? Vector2.Zero : new Vector2(TxtCoin.Transform.Position.X, TxtCoin.Transform.Position.Y);
        uic.AddGold(CoinGet, at, true, true, Vector2.Zero);
        trc.TrackEvent("FreeCoin", "stage", StageName(dm.GD.CurrentStage));
    }

    public void OnWatchGem() => AdsManager.Instance.ShowRewardVideo(OnWatchGemDone);

    public void OnWatchGemDone()
    {
        OnClose();
        uic.AddGem(GemReward, Vector2.Zero, true);
        trc.LogEarnGem("free_gem", GemReward);
        trc.TrackEvent("FreeGem", "type", "watchWhenLessCoin", "stage", StageName(dm.GD.CurrentStage));
        dm.GD.CountWatchFreeGemMoneyTree++;
    }
}
