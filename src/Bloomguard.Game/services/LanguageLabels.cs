using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Shows the text of <see cref="Key"/> once when it starts; not refreshed by a language change.</summary>
public sealed class LanguageText : Behaviour
{
    public string Key = "";
    public Label? Txt;

    protected override void Start()
    {
        Txt ??= GetComponent<Label>();
        if (Txt != null && Key.Length > 0) Txt.Text = Language.GetKey(Key);
    }
}

/// <summary>Shows the text of <see cref="KEY"/>, and again after every language change.</summary>
public sealed class LabelLanguages : Behaviour
{
    public string KEY = "";
    public Label? current_label;

    protected override void Awake()
    {
        current_label ??= GetComponent<Label>();
        Language.AddLableLanguage(this);
    }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (current_label == null)
        {
            Log.Info("Null " + GameObject.Name);
            return;
        }
        current_label.Text = Language.GetKey(KEY).Replace("\\n", Environment.NewLine).Trim();
    }

    protected override void OnDestroy() => Language.RemoveLaleLanguage(this);
}
