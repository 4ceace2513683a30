/*
 * Shows a reward of boost charges and gems and pays it out when claimed. SetupData stores the
 * amounts, hides the items that have nothing in them and centres the rest; OnClaim later credits
 * those stored amounts, so SetupData has to run first. The boost charges go into the data manager
 * at once, while the icons flying to the HUD buttons are only for show, and a delayed pass brings
 * the buttons up to date afterwards.
 */
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A bundle of boost charges and gems; on claim each boost flies to its HUD button.</summary>
public sealed class RewardPanel : PanelUIController
{
    /// <summary>Game seconds after the claim before the HUD buttons are refreshed (the flights have landed by then).</summary>
    public const float RefreshDelay = 1f;

    public Label? TxtTitle;
    public GameObject? GOAB, GOFG, GOAM, GODR, GOGem, GOSD;
    public Label? TxtAB, TxtFG, TxtAM, TxtDR, TxtGem, TxtSD;
    public int AB, FG, AM, DR, Gem, SD;
    public string SrIconAngry = "icon_boost_angry", SrIconFastGen = "icon_boost_fast";
    /// <summary>Reference pixels between the centres of the shown items, which sit in one centred row.</summary>
    public float ItemSpacing = 130;

    public void SetupData(int ab, int fg, int am, int dr, int gem, int sd, string title)
    {
        if (TxtTitle != null) TxtTitle.Text = title;
        OnOpen();
        Show(GOAB, TxtAB, AB = ab);
        Show(GOFG, TxtFG, FG = fg);
        Show(GOAM, TxtAM, AM = am);
        Show(GODR, TxtDR, DR = dr);
        Show(GOGem, TxtGem, Gem = gem);
        Show(GOSD, TxtSD, SD = sd);
        // Runs last because it reads which items Show has just switched on.
        ArrangeShown();
    }

    private void ArrangeShown()
    {
        var shown = new List<RectTransform>();
        foreach (var go in new[] { GOAB, GOFG, GOAM, GODR, GOGem, GOSD })
            if (go != null && go.ActiveSelf && go.GetComponent<RectTransform>() is { } rt) shown.Add(rt);
        // Centres the row on zero: three items 130 apart stand at -130, 0 and 130, a single one at
        // 0.
        float x = -(shown.Count - 1) * ItemSpacing / 2;
        foreach (var rt in shown)
        {
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            x += ItemSpacing;
        }
    }

    private static void Show(GameObject? group, Label? text, int amount)
    {
        group?.SetActive(amount > 0);
        if (text != null) text.Text = "x" + amount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClaim()
    {
        // A press that arrives while the panel is not open pays nothing.
        if (!IsOpen) return;
        OnClose();
        var d = dm;
        var ui = uic;
        d.BoostAngry += AB;
        d.BoostFastGen += FG;
        if (Gem > 0) ui.AddGem(Gem, PositionOf(GOGem), true);
        d.BoostDoubleRich += DR;
        d.BoostAutoMerge += AM;
        d.BoostSlowDown += SD;

        Fly(AB, GOAB, ui.BtnAngry, SrIconAngry, ui.UpdateAngryBtn);
        Fly(FG, GOFG, ui.BtnFastGen, SrIconFastGen, ui.UpdateFastGenBtn);
        Fly(DR, GODR, ui.BtnDoubleRich, SrIconFastGen, ui.UpdateDoubleRichBtn);
        Fly(AM, GOAM, ui.BtnAutoMerge, SrIconFastGen, ui.UpdateAutoMergeBtn);
        Fly(SD, GOSD, ui.BtnSlowDown, SrIconFastGen, ui.UpdateSlowDownBtn);

        Tweens.DelayedCall(RefreshDelay, () =>
        {
            // The call fires a second of game time later, when the UI may already be destroyed.
            if (ui.IsDestroyed) return;
            ui.UpdateAngryBtn();
            ui.UpdateFastGenBtn();
            ui.UpdateDoubleRichBtn();
            ui.UpdateAutoMergeBtn();
            ui.UpdateSlowDownBtn();
            ui.CheckButtons();
        }, ignoreTimeScale: false);
    }

    private void Fly(int amount, GameObject? from, ScaleButton? to, string sprite, Action landed)
    {
        if (amount <= 0) return;
        var start = PositionOf(from);
        // Without a target button the icon ends where it starts, but the landed callback is still
        // passed on.
        var end = to == null ? start : new Vector2(to.Transform.Position.X, to.Transform.Position.Y);
        uic.SpawnSomething(sprite, 1, 1f, start, end, null, landed, true, true);
    }

    private static Vector2 PositionOf(GameObject? go) => go == null ? Vector2.Zero : new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
}
