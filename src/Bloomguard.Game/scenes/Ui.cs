/*
 * Creates UI objects for the layout classes and returns the component the caller goes on to
 * configure. Image and Label build on Node, which makes the object, parents it and places it;
 * Button builds on Image. Canvas makes a root and Fill a stretched child, each without going
 * through Node.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Small builders for scene layout code: canvases, images, labels and buttons placed in a parent.</summary>
public static class Ui
{
    /// <summary>
    /// Anchors are fractions of the parent's size, with y running from 0 at the bottom to 1 at the
    /// top.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A root overlay canvas covering the 1080 × 1920 reference screen.</summary>
    public static RectTransform Canvas(string name, int sortingOrder, Scene? scene = null)
    {
        var go = new GameObject(name, scene);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        var rt = go.AddComponent<RectTransform>();
        // The Engine prefix is needed because in an expression inside this class the bare name
        // Canvas means the method above, not the component type.
        rt.Size = Engine.Canvas.ReferenceResolution;
        return rt;
    }

    /// <summary>An empty placed element.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    /// <summary>An element filling its parent less the insets.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
    }

    public static Image Image(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Node(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        // Color.White is not a compile-time constant and cannot be a default argument, so null
        // stands for it.
        img.Color = color ?? Color.White;
        // Decorative images must not catch touches meant for a button beneath them; Button turns
        // this back on for its own image.
        img.RaycastTarget = false;
        return img;
    }

    public static Label Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 40, Color? color = null)
    {
        var rt = Node(parent, name, anchor, position, size);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        return label;
    }

    public static Button Button(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var img = Image(parent, name, sprite, anchor, position, size);
        img.RaycastTarget = true;
        var button = img.GameObject.AddComponent<Button>();
        // With a null handler the button is still created, and the caller can subscribe to OnClick
        // later.
        if (onClick != null) button.OnClick += onClick;
        return button;
    }
}
