using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Full-screen loading overlay: a spinning picture and a caption with cycling dots.</summary>
public sealed class LoadingController : BehaviourCore
{
    public RectTransform? Rect;
    public Label? Txt;
    public Transform? TfImgLoad;
    public float RotateSpeed = 2000f;
    public float time;

    /// <summary>Caption base text; the language service replaces it when it exists.</summary>
    public Func<string> CaptionText = () => "Loading";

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
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (TfImgLoad != null) TfImgLoad.LocalRotation -= Time.DeltaTime * RotateSpeed;
        time += Time.DeltaTime;
        if (Txt == null) return;
        if (time < 0.5f) Txt.Text = CaptionText();
        else if (time < 1f) Txt.Text = CaptionText() + ".";
        else if (time < 1.5f) Txt.Text = CaptionText() + "..";
        else if (time < 2f) Txt.Text = CaptionText() + "...";
        else time = 0;
    }
}
