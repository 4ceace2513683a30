using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The rating prompt after wins: rating opens the store page and ends the prompts for good.</summary>
public sealed class RatePanel : PanelUIController
{
    /// <summary>The panel's object name; popups of this name never come back by themselves.</summary>
    public const string ObjectName = "Rating";

    /// <summary>The player's best plant, to remind them what they have grown.</summary>
    public SkeletonAnimation? SkePlant;

    public new void OnOpen()
    {
        if (tc.Showing) return;
        base.OnOpen();
        dm.GD.ShowRateCount++;
        var skeletons = gpr.SkeDataAssetsPlant;
        int level = Math.Clamp(dm.GD.HighestPlantLevel, 0, skeletons.Count - 1);
        if (SkePlant != null && skeletons.Count > 0)
        {
            SkePlant.Skeleton = skeletons[level];
            Constants.SetAnim(SkePlant, "idleL", true);
        }
    }

    public void OnRate()
    {
        dm.GD.Rated = true;
        OpenStorePage();
        OnClose();
    }

    /// <summary>
    /// Opens the settings' store page when it is an http(s) address; an empty or other address opens
    /// nothing and the player is told with a toast.
    /// </summary>
    public static bool OpenStorePage()
    {
        var address = PlatformServices.Current.Settings.StorePageAddress.Trim();
        if (address.Length == 0)
        {
            Log.Info("No store page is set; nothing is opened.");
        }
        else if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || address.Any(char.IsControl))
        {
            Log.Error($"The store page '{address}' is not an http or https address; nothing is opened.");
        }
        else
        {
            Runtime.Current.OpenUrl(uri.AbsoluteUri);
            return true;
        }
        NoticeUI.Instance.ShowNotice(Language.GetKey("TXT_NO_STORE_PAGE"));
        return false;
    }
}
