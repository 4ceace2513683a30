/*
 * Pressing plays the sound and shrinks the button, release restores it, and a click raises
 * DisableAction only while the Button is not interactable. The interactable property and the
 * Disable flag are separate states sharing one image material, so whichever was set last decides
 * the grey look.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The pressable button of every screen: shrinks a little and clicks while held, greys out when not
/// interactable, and still answers a tap then through <see cref="DisableAction"/> (a toast or an offer).
/// </summary>
public sealed class ScaleButton : BehaviourCore, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float PressedScale = 0.9f;

    public bool isNotScale;
    public Button? Btn;
    public Image? Img;
    public GameObject? Noti;
    public event Action? DisableAction;
    public bool Disable;

    protected override void Awake() => FindParts();

    /// <summary>
    /// Also called from interactable, so that property works before Awake has run; parts already
    /// assigned are kept.
    /// </summary>
    private void FindParts()
    {
        Btn ??= GetComponent<Button>();
        Img ??= GetComponent<Image>();
    }

    public bool interactable
    {
        get
        {
            FindParts();
            return Btn != null && Btn.Interactable;
        }
        set
        {
            FindParts();
            if (Btn != null) Btn.Interactable = value;
            if (Img != null) Img.Material = !value ? gpr.MtGrey : "";
        }
    }

    /// <summary>
    /// Btn.Interactable is untouched, so a press still sounds and shrinks, and a click does not
    /// raise DisableAction.
    /// </summary>
    public void SetDisable()
    {
        Disable = true;
        if (Img != null) Img.Material = gpr.MtGrey;
    }

    public void SetEnable()
    {
        Disable = false;
        if (Img != null) Img.Material = "";
    }

    public void ShowNoti(bool show) => Noti?.SetActive(show);

    public void OnPointerDown(PointerEventData e)
    {
        if (Btn == null || !Btn.Interactable) return;
        sc.PlayButtonSound();
        if (!isNotScale) Transform.LocalScale = new Vector3(PressedScale, PressedScale, PressedScale);
    }

    /// <summary>
    /// Interactable is not checked here, so a button switched off while held still returns to full
    /// size.
    /// </summary>
    public void OnPointerUp(PointerEventData e)
    {
        if (!isNotScale) Transform.LocalScale = Vector3.One;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Btn != null && !Btn.Interactable) DisableAction?.Invoke();
    }
}
