/*
 * Shows one test advert at a time on a shared card, and a separate banner strip that is switched
 * on and off on its own. Build creates both once, hidden, and fills the fields the other methods
 * use. ShowVideo and ShowInterstitial go through Open, which stores the countdown and the
 * callbacks; Update then runs the time down and Refresh redraws from it. A video ends by itself at
 * zero and calls its finished callback, while an interstitial at zero only reveals the close
 * button and waits for OnClose.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Where the desktop's test adverts appear: a full-window card (a rewarded video counting down, or an
/// interstitial that can be closed after a moment) and a strip along the bottom for the banner, on a
/// canvas above everything else. Countdowns run on real time, so they go on while the game is frozen.
/// </summary>
public sealed class AdvertCanvas : Behaviour, IAdvertView
{
    public const int SortingOrder = 100;
    public const float BannerHeight = 100;
    private static readonly Vector2 CardSize = new(900, 1180);
    private static readonly Color Shade = new(0.02f, 0.03f, 0.06f, 0.94f);
    private static readonly Color Accent = Color.FromRgb(255, 214, 80);

    public GameObject? GOCard;
    public GameObject? GOBanner;
    public Label? TxtKind;
    public Label? TxtCountdown;
    public Label? TxtStatus;
    public Label? TxtHint;
    public ScaleButton? BtnClose;
    public Image? PrgVideo;

    private float _left;
    /// <summary>
    /// The countdown's full length, kept beside _left so Refresh can turn the time left into a
    /// share of the bar.
    /// </summary>
    private float _length;
    private bool _isVideo;
    /// <summary>
    /// Set for videos only; an interstitial passes null because reaching zero does not end it.
    /// </summary>
    private Action? _finished;
    private Action? _closed;

    public bool ShowingCard => GOCard != null && GOCard.ActiveSelf;
    public bool ShowingBanner => GOBanner != null && GOBanner.ActiveSelf;
    /// <summary>Real seconds left on the card's countdown.</summary>
    public float SecondsLeft => _left;

    public static AdvertCanvas Build()
    {
        var canvas = Ui.Canvas("AdvertCanvas", SortingOrder);
        var root = canvas.Transform;
        // Added before the card's parts are built, because the close button below is wired to this
        // instance's OnClose.
        var view = canvas.GameObject.AddComponent<AdvertCanvas>();

        // First, so the card covers it.
        var banner = Ui.Image(root, "Banner", "bar_back", Ui.Bottom, new Vector2(0, BannerHeight / 2), new Vector2(1080, BannerHeight), Color.FromRgb(40, 48, 70));
        Ui.Image(banner.Transform, "Edge", "shade", Ui.Top, Vector2.Zero, new Vector2(1080, 6), Accent);
        PanelBuilder.Keyed(banner.Transform, "TxtBanner", "TXT_ADS_BANNER", Ui.Center, Vector2.Zero, new Vector2(1000, 70), 40);
        view.GOBanner = banner.GameObject;
        banner.GameObject.SetActive(false);

        var card = Ui.Node(root, "Card", Ui.Center, Vector2.Zero, Engine.Canvas.ReferenceResolution);
        // The backdrop takes every tap: nothing under an advert reacts.
        Ui.Image(card.Transform, "Shade", "shade", Ui.Center, Vector2.Zero, Engine.Canvas.ReferenceResolution, Shade).RaycastTarget = true;
        var frame = Ui.Image(card.Transform, "Frame", PanelBuilder.SpriteFrame, Ui.Center, Vector2.Zero, CardSize).Transform;
        var ribbon = Ui.Image(frame, "Ribbon", PanelBuilder.SpriteRibbon, Ui.Top, Vector2.Zero, new Vector2(640, 120));
        PanelBuilder.Keyed(ribbon.Transform, "TxtTitle", "TXT_ADS_TEST_TITLE", Ui.Center, new Vector2(0, 4), new Vector2(580, 90), 56);
        view.TxtKind = PanelBuilder.Caption(frame, "TxtKind", "", Ui.Top, new Vector2(0, -190), new Vector2(760, 80), 52, PanelBuilder.Ink);

        Ui.Image(frame, "Screen", "shade", Ui.Center, new Vector2(0, 40), new Vector2(740, 520), new Color(0.1f, 0.14f, 0.22f));
        Ui.Image(frame, "Icon", "gem", Ui.Center, new Vector2(0, 150), new Vector2(200, 200));
        view.TxtCountdown = PanelBuilder.Caption(frame, "TxtCountdown", "", Ui.Center, new Vector2(0, -80), new Vector2(400, 180), 150, Accent);
        Ui.Image(frame, "BarBack", "bar_back", Ui.Center, new Vector2(0, -270), new Vector2(720, 48));
        var bar = Ui.Image(frame, "PrgVideo", "bar_fill", Ui.Center, new Vector2(0, -270), new Vector2(700, 32));
        // Refresh drives the bar through FillAmount, so the image has to be of the filled type.
        bar.Type = ImageType.Filled;
        view.PrgVideo = bar;
        view.TxtStatus = PanelBuilder.Caption(frame, "TxtStatus", "", Ui.Bottom, new Vector2(0, 200), new Vector2(780, 70), 46, PanelBuilder.Ink);
        view.TxtHint = PanelBuilder.Caption(frame, "TxtHint", "", Ui.Bottom, new Vector2(0, 120), new Vector2(780, 60), 34, PanelBuilder.Ink);

        var close = PanelBuilder.Button(frame, "BtnClose", PanelBuilder.SpriteClose, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 100), view.OnClose);
        PanelBuilder.Caption(close.Transform, "X", "X", Ui.Center, new Vector2(0, 4), new Vector2(80, 80), 58);
        view.BtnClose = close;
        view.GOCard = card.GameObject;
        card.GameObject.SetActive(false);

        return view;
    }

    /// <summary>
    /// Exactly one of the two callbacks runs for a card that ends: finished when the countdown
    /// reaches zero, closedEarly when the button is pressed first.
    /// </summary>
    public void ShowVideo(float seconds, Action finished, Action closedEarly)
    {
        Open(isVideo: true, seconds, finished, closedEarly);
        if (TxtKind != null) TxtKind.Text = Language.GetKey("TXT_ADS_VIDEO_KIND");
        // Set on each video, since an interstitial shown earlier on the same card may have left
        // the button hidden.
        BtnClose?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Expects a closeDelay above zero: the button hidden here comes back in the Update that brings
    /// the countdown to zero.
    /// </summary>
    public void ShowInterstitial(float closeDelay, Action closed)
    {
        Open(isVideo: false, closeDelay, null, closed);
        if (TxtKind != null) TxtKind.Text = Language.GetKey("TXT_ADS_INTER_KIND");
        BtnClose?.GameObject.SetActive(false);
    }

    public void ShowBanner(bool visible) => GOBanner?.SetActive(visible);

    /// <summary>The close button: a video closed before its end pays nothing.</summary>
    public void OnClose()
    {
        // A second press after the card has gone does nothing, so the callback cannot run twice.
        if (!ShowingCard) return;
        // Taken out before Hide, which clears the field. Calling it after Hide lets the callback
        // open another card without that card being hidden or losing its own callbacks.
        var closed = _closed;
        Hide();
        closed?.Invoke();
    }

    private void Open(bool isVideo, float seconds, Action? finished, Action closed)
    {
        _isVideo = isVideo;
        // Both start equal, so the bar begins at 1 - 1 = 0.
        _length = _left = seconds;
        _finished = finished;
        _closed = closed;
        GOCard?.SetActive(true);
        // Draws the starting numbers at once instead of leaving the previous advert's texts up
        // until the next Update.
        Refresh();
    }

    private void Hide()
    {
        _finished = null;
        _closed = null;
        GOCard?.SetActive(false);
    }

    protected override void Update()
    {
        // An interstitial stays open at zero until it is closed; stopping here keeps the ending
        // branch from running again in each later frame.
        if (!ShowingCard || _left <= 0) return;
        // Clamped at zero: with 0.01 s left and a frame of 0.016 s, the result is 0 and not a
        // negative time.
        _left = Math.Max(0, _left - Time.UnscaledDeltaTime);
        if (_left > 0)
        {
            Refresh();
            return;
        }
        if (_isVideo)
        {
            // Same order as in OnClose: take the callback, hide the card, then call, so the
            // callback finds the card free for the next advert.
            var finished = _finished;
            Hide();
            finished?.Invoke();
        }
        else
        {
            BtnClose?.GameObject.SetActive(true);
            Refresh();
        }
    }

    private void Refresh()
    {
        // Rounded up, so 4.2 s left reads 5 and 0.3 s still reads 1; a zero comes only when the
        // time is really over.
        int whole = (int)MathF.Ceiling(_left);
        if (TxtCountdown != null) TxtCountdown.Text = _left > 0 ? whole.ToString() : "";
        // With a length of 30 and 12 left this gives 1 - 0.4 = 0.6. A length of zero counts as a
        // full bar, which avoids dividing by zero.
        if (PrgVideo != null) PrgVideo.FillAmount = _length > 0 ? 1 - _left / _length : 1;
        if (TxtHint != null) TxtHint.Text = _isVideo ? Language.GetKey("TXT_ADS_CLOSE_NO_REWARD") : "";
        if (TxtStatus == null) return;
        if (_isVideo) TxtStatus.Text = string.Format(Language.GetKey("TXT_ADS_REWARD_IN"), whole);
        else TxtStatus.Text = _left > 0 ? string.Format(Language.GetKey("TXT_ADS_CLOSE_IN"), whole) : Language.GetKey("TXT_ADS_CAN_CLOSE");
    }
}
