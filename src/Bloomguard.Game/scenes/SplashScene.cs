/*
 * Assembles the splash scene in code: first a tagged object whose GamePlayResource is filled by
 * GameTemplates, then a canvas with background, title, progress bar, caption and version label.
 * The bar and the two labels start empty and are handed to a SplashLoader on the canvas object,
 * which holds them from then on.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The splash scene: the configuration service and the loader with its bar.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var gprObject = new GameObject("GamePlayResource") { Tag = GamePlayResource.TAG };
        GameTemplates.Fill(gprObject.AddComponent<GamePlayResource>());

        var canvas = Ui.Canvas("SplashCanvas", 0);
        Ui.Image(canvas.Transform, "Background", "splash_bg", Ui.Center, Vector2.Zero, Engine.Canvas.ReferenceResolution);
        // Light text over a light sky and a busy meadow: every label carries a dark outline.
        var title = Ui.Label(canvas.Transform, "Title", GameApp.ProductName, Ui.Center, new Vector2(0, 420), new Vector2(1000, 200), 150, PanelBuilder.Cream);
        title.Bold = true;
        title.Outline = PanelBuilder.GreenOutline;
        Ui.Image(canvas.Transform, "BarBack", "bar_back", Ui.Bottom, new Vector2(0, 360), new Vector2(820, 64));
        // Same anchor and position as the back, but 800 by 44 inside 820 by 64, which leaves a rim
        // of 10 units on every side.
        var fill = Ui.Image(canvas.Transform, "BarFill", "bar_fill", Ui.Bottom, new Vector2(0, 360), new Vector2(800, 44));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        var caption = Ui.Label(canvas.Transform, "Caption", "", Ui.Bottom, new Vector2(0, 460), new Vector2(800, 80), 56, PanelBuilder.Cream);
        caption.Bold = true;
        caption.Outline = PanelBuilder.DarkOutline;
        Ui.Image(canvas.Transform, "VersionBack", "shade", Ui.Bottom, new Vector2(0, 80), new Vector2(360, 64), new Color(0, 0, 0, 0.45f));
        var version = Ui.Label(canvas.Transform, "Version", "", Ui.Bottom, new Vector2(0, 80), new Vector2(340, 50), 36, PanelBuilder.Cream);
        version.Bold = true;
        version.Outline = PanelBuilder.DarkOutline;

        // The references are assigned only after AddComponent returns, so code that runs during
        // that call cannot count on them.
        var loader = canvas.GameObject.AddComponent<SplashLoader>();
        loader.Prg = fill;
        loader.Txt = caption;
        loader.TxtVer = version;
        // Ui.Canvas has already put the scaler on this object, so it is looked up instead of added
        // again.
        loader.CanvasScaler = canvas.GameObject.GetComponent<CanvasScaler>();
    }
}
