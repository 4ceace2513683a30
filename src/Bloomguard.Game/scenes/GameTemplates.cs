using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The templates and shared assets the configuration service hands out (what the editor would hold).</summary>
public static class GameTemplates
{
    public static void Fill(GamePlayResource gpr)
    {
        gpr.PfLoading = new Template("Loading", BuildLoading);
    }

    private static GameObject BuildLoading()
    {
        var go = new GameObject("Loading");
        var rt = go.AddComponent<RectTransform>();
        rt.Size = Canvas.ReferenceResolution;
        var shade = go.AddComponent<Image>();
        shade.Sprite = "shade";
        shade.Color = new Color(0, 0, 0, 0.6f);
        var spinner = Ui.Image(go.Transform, "Spinner", "spinner", Ui.Center, new Vector2(0, 80), new Vector2(160, 160));
        var caption = Ui.Label(go.Transform, "Caption", "Loading", Ui.Center, new Vector2(0, -80), new Vector2(600, 80), 48);
        var loading = go.AddComponent<LoadingController>();
        loading.Rect = rt;
        loading.TfImgLoad = spinner.Transform;
        loading.Txt = caption;
        return go;
    }
}
