using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A floating number: gold income (with the coin icon) or damage (critical in orange).</summary>
public sealed class TextGold : BehaviourCore
{
    public Label? Txt;
    public GameObject? IconCoin;
    /// <summary>How far it rises over its life, in world units per second.</summary>
    public float RiseSpeed = 0.6f;

    public void SetText(double gold, bool showIcon, bool crit)
    {
        if (Txt != null)
        {
            Txt.FontSize = showIcon ? 60 : 50;
            Txt.Color = showIcon ? Color.FromRgb(225, 235, 76) : crit ? Color.FromRgb(255, 135, 76) : Color.White;
            Txt.Text = Format(gold, showIcon, showIcon && dm.GD.DoubleRiching);
            Txt.Bold = crit;
        }
        IconCoin?.SetActive(showIcon);
    }

    // Damage numbers repeat the same few amounts all battle long; keep their texts.
    private static readonly Dictionary<(double, bool, bool), string> Texts = new();

    private static string Format(double gold, bool income, bool x2)
    {
        var key = (gold, income, x2);
        if (Texts.TryGetValue(key, out var text)) return text;
        if (Texts.Count >= 512) Texts.Clear();
        text = (income ? "+" : "-") + ToolHelper.FormatDouble(gold) + (x2 ? " x2" : "");
        Texts[key] = text;
        return text;
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = p.Y + RiseSpeed * Time.UnscaledDeltaTime };
    }
}
