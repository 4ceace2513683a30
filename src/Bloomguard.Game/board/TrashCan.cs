using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The trash can that slides out while a plant is dragged; a plant dropped on it is thrown away. Its
/// animations are motions of its picture: "click" (comes out with a pop), "start" (a plant is over it:
/// it swells and blushes), "none" (the plant left it), "end" (it settles, then hides 0.1 s later).
/// </summary>
public sealed class TrashCan : SingletonCore<TrashCan>
{
    public const float EndLength = 0.2f, SlideLength = 0.2f;
    /// <summary>How far below its place the can waits while hidden (world units).</summary>
    public const float HiddenDrop = 3f;

    // Scene references, taken from the can's pointer area at start.
    public GameObject? GOTrash;
    public Image? ImgTrash;
    public HitBox? Col;

    public bool isTouching;
    public bool isEnable;
    public Tween? TDeactive;

    private Vector3 _outPosition;
    private static readonly Color Blush = new(1f, 0.72f, 0.68f);

    /// <summary>The animation last played ("" before any).</summary>
    public string CurrentAnim { get; private set; } = "";

    /// <summary>The can is on screen (out, or still settling before it hides).</summary>
    public bool Shown => GOTrash != null && GOTrash.ActiveSelf;

    protected override void Start()
    {
        if (GOTrash == null)
        {
            var area = Runtime.Current.FindObjectOfType<TrashCanArea>(true);
            if (area == null) Log.Error("The trash can has no pointer area in the scene");
            else Bind(area.GameObject);
        }
        Hide();
    }

    public void Bind(GameObject view)
    {
        GOTrash = view;
        ImgTrash = view.GetComponent<Image>();
        Col = view.GetComponent<HitBox>();
        _outPosition = view.Transform.LocalPosition;
    }

    public void TurnOnTrash()
    {
        isEnable = true;
        if (Col != null) Col.Enabled = true;
        // A hide still pending from the last drop must not take the can away again.
        TDeactive?.Kill();
        TDeactive = null;
        if (GOTrash != null && !GOTrash.ActiveSelf)
        {
            GOTrash.SetActive(true);
            GOTrash.Transform.LocalPosition = _outPosition - new Vector3(0, HiddenDrop, 0);
        }
        Play("click");
    }

    public void TurnOffTrash()
    {
        gpc.CancelShowHandTrashTut();
        isEnable = false;
        if (Col != null) Col.Enabled = false;
        Play("end");
    }

    public void PlayDone() => Play("end");

    public void OnPointerEnter()
    {
        gpc.TrashColling = true;
        if (isTouching) Play("start");
    }

    public void OnPointerExit()
    {
        gpc.TrashColling = false;
        if (isTouching) Play("none");
    }

    public void OnPointerDown()
    {
        if (uic.HavePanelOpen || tc.ShowingTrashTut) return;
        Play("click");
        nu.ShowNotice(Language.GetKey("TXT_TRASH_HINT"));
    }

    private void Play(string anim)
    {
        CurrentAnim = anim;
        if (GOTrash == null) return;
        var t = GOTrash.Transform;
        Tweens.Kill(t);
        switch (anim)
        {
            case "click":
                t.LocalMoveTo(_outPosition, SlideLength).SetEase(Ease.OutBack);
                t.LocalScale = new Vector3(1.15f, 1.15f, 1);
                t.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
                Tint(Color.White);
                break;
            case "start":
                t.ScaleTo(1.25f, 0.12f);
                Tint(Blush);
                break;
            case "none":
                t.ScaleTo(1f, 0.12f);
                Tint(Color.White);
                break;
            case "end":
                Tint(Color.White);
                t.LocalScale = new Vector3(1.1f, 0.88f, 1);
                t.ScaleTo(1f, EndLength).OnComplete(OnEndComplete);
                break;
        }
    }

    private void Tint(Color c)
    {
        if (ImgTrash != null) ImgTrash.Color = c;
    }

    private void OnEndComplete()
    {
        if (TDeactive != null) return;
        TDeactive = Tweens.DelayedCall(0.1f, () =>
        {
            TDeactive = null;
            if (IsDestroyed || isEnable || GOTrash == null) return;
            GOTrash.Transform.LocalMoveTo(_outPosition - new Vector3(0, HiddenDrop, 0), SlideLength)
                .SetEase(Ease.InQuad).OnComplete(Hide);
        });
    }

    private void Hide()
    {
        if (isEnable || GOTrash == null) return;
        GOTrash.SetActive(false);
        // A hidden can is never under the pointer, whatever exit did or did not arrive.
        gpc.TrashColling = false;
        GOTrash.Transform.LocalPosition = _outPosition;
    }
}

/// <summary>The trash can's pointer area in the HUD; hands its events to the trash can service.</summary>
public sealed class TrashCanArea : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public void OnPointerEnter(PointerEventData e) => TrashCan.Instance.OnPointerEnter();
    public void OnPointerExit(PointerEventData e) => TrashCan.Instance.OnPointerExit();
    public void OnPointerDown(PointerEventData e) => TrashCan.Instance.OnPointerDown();
}
