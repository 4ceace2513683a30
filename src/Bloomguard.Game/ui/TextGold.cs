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
            var text = (showIcon ? "+" : "-") + ToolHelper.FormatDouble(gold);
            if (showIcon && dm.GD.DoubleRiching) text += " x2";
            Txt.Text = text;
            Txt.Bold = crit;
        }
        IconCoin?.SetActive(showIcon);
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = p.Y + RiseSpeed * Time.UnscaledDeltaTime };
    }
}
