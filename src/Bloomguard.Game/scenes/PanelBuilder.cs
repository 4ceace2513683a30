using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The one look of every popup and button: a dimmed backdrop, a cream frame with a title ribbon and a
/// close button, bold outlined captions, pressable buttons in four colours, badges and switches. Each
/// panel's layout code asks for these and fills the body.
/// </summary>
public static class PanelBuilder
{
    public static readonly Color Cream = Color.FromRgb(255, 246, 214);
    public static readonly Color Ink = Color.FromRgb(104, 58, 22);
    public static readonly Color DarkOutline = new(0.16f, 0.1f, 0.04f);
    public static readonly Color GreenOutline = new(0.1f, 0.3f, 0.05f);
    public static readonly Color Shade = new(0, 0, 0, 0.62f);

    public const string SpriteFrame = "panel_frame";
    public const string SpriteRibbon = "button_orange";
    public const string SpriteClose = "button_orange";
    public const string SpriteBadge = "stage_dot";
    public static readonly Color BadgeColor = Color.FromRgb(235, 60, 50);

    /// <summary>Sprite of each button colour.</summary>
    public static string Sprite(ButtonStyle style) => style switch
    {
        ButtonStyle.Green => "button_green",
        ButtonStyle.Blue => "button_blue",
        ButtonStyle.Orange => "button_orange",
        _ => "button_grey",
    };

    /// <summary>A bold caption with a dark outline (light text) or none (ink on the cream frame).</summary>
    public static Label Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40, Color? color = null, Color? outline = null)
    {
        var label = Ui.Label(parent, name, text, anchor, position, size, fontSize, color ?? Cream);
        label.Bold = true;
        label.Outline = outline ?? (color is { } c && c.Equals(Ink) ? null : DarkOutline);
        return label;
    }

    /// <summary>A caption showing the text of a language key, refreshed when the language changes.</summary>
    public static Label Keyed(Transform parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40, Color? color = null, Color? outline = null)
    {
        var label = Caption(parent, name, Language.GetKey(key), anchor, position, size, fontSize, color, outline);
        label.GameObject.AddComponent<LabelLanguages>().KEY = key;
        return label;
    }

    /// <summary>A pressable button: the picture, the engine button and the shrink-and-click behaviour.</summary>
    public static ScaleButton Button(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var engine = Ui.Button(parent, name, sprite, anchor, position, size, onClick);
        var button = engine.GameObject.AddComponent<ScaleButton>();
        button.Btn = engine;
        button.Img = engine.GetComponent<Image>();
        return button;
    }

    /// <summary>A coloured button with a keyed caption.</summary>
    public static ScaleButton TextButton(Transform parent, string name, ButtonStyle style, string captionKey, Vector2 anchor, Vector2 position,
        Vector2 size, Action? onClick = null, float fontSize = 46)
    {
        var button = Button(parent, name, Sprite(style), anchor, position, size, onClick);
        Keyed(button.Transform, "Caption", captionKey, Ui.Center, new Vector2(0, 4), size - new Vector2(40, 30), fontSize,
            outline: style == ButtonStyle.Green ? GreenOutline : DarkOutline);
        return button;
    }

    /// <summary>A small red dot with a number, at a corner of a button; hidden until there is something to count.</summary>
    public static Label Badge(Transform parent, string name, Vector2 position, float size = 52)
    {
        var dot = Ui.Image(parent, name, SpriteBadge, Ui.Center, position, new Vector2(size, size), BadgeColor);
        var text = Caption(dot.Transform, "Txt", "", Ui.Center, Vector2.Zero, new Vector2(size, size * 0.8f), size * 0.62f);
        dot.GameObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// A popup of type <typeparamref name="T"/> under the popup container: backdrop, frame of
    /// <paramref name="size"/>, title ribbon and close button. Returns the panel, inactive; <paramref name="body"/>
    /// is the area below the ribbon for the panel's own content.
    /// </summary>
    public static T Panel<T>(Transform popups, string name, string titleKey, Vector2 size, out RectTransform body)
        where T : PanelUIController, new()
    {
        var root = new GameObject(name);
        root.Transform.SetParent(popups, false);
        root.AddComponent<RectTransform>().Place(Ui.Center, Vector2.Zero, Engine.Canvas.ReferenceResolution);
        var group = root.AddComponent<CanvasGroup>();
        var anim = root.AddComponent<FrameAnimator>();
        anim.UnscaledTime = true;
        anim.AddState(PanelUIController.OpenState, 0.3f).AddState(PanelUIController.CloseState, PanelUIController.AnimatorCloseSeconds);

        // The backdrop takes every tap so nothing under the popup reacts.
        var shade = Ui.Image(root.Transform, "Shade", "shade", Ui.Center, Vector2.Zero, Engine.Canvas.ReferenceResolution, Shade);
        shade.RaycastTarget = true;

        var content = Ui.Node(root.Transform, "Content", Ui.Center, Vector2.Zero, size);
        var frame = Ui.Image(content.Transform, "Frame", SpriteFrame, Ui.Center, Vector2.Zero, size);
        frame.RaycastTarget = true;
        var ribbon = Ui.Image(content.Transform, "Ribbon", SpriteRibbon, Ui.Top, new Vector2(0, 0), new Vector2(Math.Min(640, size.X - 120), 120));
        Keyed(ribbon.Transform, "TxtTitle", titleKey, Ui.Center, new Vector2(0, 4), new Vector2(Math.Min(600, size.X - 160), 90), 56);

        var panel = root.AddComponent<T>();
        var close = Button(content.Transform, PanelUIController.CloseButtonName, SpriteClose, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 100), () => panel.OnClose());
        Caption(close.Transform, "X", "X", Ui.Center, new Vector2(0, 4), new Vector2(80, 80), 58);

        body = Ui.Node(content.Transform, "Body", Ui.Center, new Vector2(0, -40), new Vector2(size.X - 90, size.Y - 200));
        var view = root.AddComponent<PanelAnimView>();
        view.Anim = anim;
        view.Content = content.Transform;
        view.Group = group;
        panel.Anim = anim;
        root.SetActive(false);
        return panel;
    }

    /// <summary>An on/off switch: a track, a sliding knob and the toggle with its four animator states.</summary>
    public static ToggleButton Toggle(Transform parent, string name, Vector2 anchor, Vector2 position, Action? onTap = null)
    {
        var size = new Vector2(150, 76);
        var button = Button(parent, name, "bar_back", anchor, position, size);
        button.isNotScale = true;
        var track = button.Img!;
        var knob = Ui.Image(button.Transform, "Knob", "stage_dot", Ui.Center, Vector2.Zero, new Vector2(66, 66), Color.White);
        var anim = button.GameObject.AddComponent<FrameAnimator>();
        anim.UnscaledTime = true;
        anim.AddState("OnIdle", 0).AddState("OffIdle", 0).AddState("On", 0.15f).AddState("Off", 0.15f)
            .AddTrigger("ToggleOnIdle", "OnIdle").AddTrigger("ToggleOffIdle", "OffIdle")
            .AddTrigger("ToggleOn", "On").AddTrigger("ToggleOff", "Off");
        var toggle = button.GameObject.AddComponent<ToggleButton>();
        toggle.Anim = anim;
        var view = button.GameObject.AddComponent<ToggleView>();
        view.Anim = anim;
        view.Knob = knob.Transform;
        view.Track = track;
        view.Travel = (size.X - 76) / RectTransform.PixelsPerUnit;
        button.Btn!.OnClick += () =>
        {
            toggle.OnToggle();
            onTap?.Invoke();
        };
        return toggle;
    }
}

public enum ButtonStyle { Green, Blue, Orange, Grey }
