using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Full-screen loading overlay: a spinning picture and a caption with cycling dots.</summary>
public sealed class LoadingController : BehaviourCore
{
    public const string CaptionKey = "TEXT_LOADING";
    /// <summary>Above the popups and the tutorial, below the toast that may explain what went wrong.</summary>
    public const int SortingOrder = 35;

    public RectTransform? Rect;
    public Label? Txt;
    public Transform? TfImgLoad;
    public float RotateSpeed = 2000f;
    public float time;

    /// <summary>Attaches the overlay over the whole screen, hidden.</summary>
    public void Init()
    {
        var root = uic.ScreenRoot;
        if (root != null)
        {
            Transform.SetParent(root.Transform, false);
            (Rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>())
                .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, root.Size);
        }
        var layer = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = SortingOrder;
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(false);
    }

    public bool Showing => GameObject.ActiveSelf;

    /// <summary>Shows the overlay with its caption starting over.</summary>
    public void Show()
    {
        time = 0;
        if (Txt != null) Txt.Text = Language.GetKey(CaptionKey);
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update()
    {
        // Real frame time: the overlay keeps turning over a popup that has paused the game.
        float dt = Time.UnscaledDeltaTime;
        if (TfImgLoad != null) TfImgLoad.LocalRotation -= dt * RotateSpeed;
        time += dt;
        if (Txt == null) return;
        // Read every frame: the language may change while the overlay shows.
        var caption = Language.GetKey(CaptionKey);
        if (time < 0.5f) Txt.Text = caption;
        else if (time < 1f) Txt.Text = caption + ".";
        else if (time < 1.5f) Txt.Text = caption + "..";
        else if (time < 2f) Txt.Text = caption + "...";
        else time = 0;
    }
}
