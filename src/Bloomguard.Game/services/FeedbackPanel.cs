using System.Text;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The feedback popup: one button that opens a support e-mail addressed to the settings' support address,
/// its subject naming the build, the device and the player's id. Sending it also ends the rating prompts.
/// </summary>
public sealed class FeedbackPanel : PanelUIController
{
    public string EMAIL_ADDRESS = "";
    public string SUBJECT = "";
    public string BODY = "";

    public new void OnOpen()
    {
        base.OnOpen();
        EMAIL_ADDRESS = PlatformServices.Current.Settings.SupportAddress;
    }

    public void OnSendFeedBack()
    {
        EMAIL_ADDRESS = PlatformServices.Current.Settings.SupportAddress;
        SUBJECT = Subject(Runtime.Current.Device);
        if (OpenMail(EMAIL_ADDRESS, SUBJECT, BODY)) dm.GD.Rated = true;
        OnClose();
    }

    /// <summary>What the support mail is about: the build, the player's device id and the machine.</summary>
    public static string Subject(IDeviceInfo device) =>
        GameApp.ProductName + "_Ver:" + device.AppVersion + "_User:" + device.UniqueId + " _Device:" + device.Name;

    /// <summary>
    /// "mailto:" with the address, subject and body, every character outside the unreserved set
    /// percent-encoded (the address keeps its one "@"); null when the address is not one.
    /// </summary>
    public static string? ComposeMailto(string address, string subject, string body)
    {
        address = address.Trim();
        int at = address.IndexOf('@');
        if (at <= 0 || at == address.Length - 1 || address.IndexOf('@', at + 1) >= 0) return null;
        var b = new StringBuilder("mailto:");
        b.Append(Uri.EscapeDataString(address[..at])).Append('@').Append(Uri.EscapeDataString(address[(at + 1)..]));
        b.Append("?subject=").Append(Uri.EscapeDataString(subject));
        b.Append("&body=").Append(Uri.EscapeDataString(body));
        return b.ToString();
    }

    /// <summary>Hands the composed mail to the platform; without a usable address the player is told instead.</summary>
    public static bool OpenMail(string address, string subject, string body)
    {
        var url = ComposeMailto(address, subject, body);
        if (url == null)
        {
            if (address.Trim().Length == 0) Log.Info("No support address is set; the mail is not opened.");
            else Log.Error($"The support address '{address}' is not a mail address; the mail is not opened.");
            NoticeUI.Instance.ShowNotice(Language.GetKey("TXT_NO_SUPPORT_ADDRESS"));
            return false;
        }
        Runtime.Current.OpenUrl(url);
        return true;
    }
}
