using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The gem shop: free gems for a video (online only) and the advert-free offer.</summary>
public sealed class ShopPanel : PanelUIController
{
    public ScaleButton? BtnGemWatch;
    public Label? TxtGemGet;

    public new void OnOpen()
    {
        base.OnOpen();
        if (BtnGemWatch != null) BtnGemWatch.interactable = AdsManager.Instance.HaveInternet;
        var ads = gpr.AdsConfig;
        if (TxtGemGet != null) TxtGemGet.Text = string.Format(Language.GetKey("TXT_ADS_GEM_RANGE"), ads.MinAdsGem, ads.MaxAdsGem);
    }
}
