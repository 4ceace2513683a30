using System.Xml;
using Bloomguard.Engine;

namespace Bloomguard.Game;

public enum Languages { vn = 0, en = 1 }

/// <summary>
/// The text table of the current language, read from the XML text resource "Languages/" + name. A key
/// the table lacks shows as itself, so a missing text is visible but never fatal.
/// </summary>
public static class Language
{
    public const string ResourceFolder = "Languages/";

    /// <summary>Text key → text of the current language.</summary>
    public static Dictionary<string, string> dict = new(StringComparer.Ordinal);
    /// <summary>Raw XML per language, read once.</summary>
    public static readonly Dictionary<Languages, string> languageResource = new();
    public static readonly List<LabelLanguages> ListLableLanguage = new();
    public static XmlDocument? xmlDocument;

    /// <summary>Reads a text resource by name; tests hand in their own files.</summary>
    public static Func<string, string?> LoadResource = Resources.LoadText;

    /// <summary>The language whose table is loaded, or null before any is.</summary>
    public static Languages? Current { get; private set; }

    public static void ChangeLanguage(Languages lang)
    {
        LoadLanguageFile(lang);
        // Copy: a label refreshing itself may come or go.
        foreach (var label in ListLableLanguage.ToArray()) label.Refresh();
    }

    /// <summary>Loads the start language if nothing is loaded yet.</summary>
    public static void EnsureLoaded(Languages lang)
    {
        if (Current == null) ChangeLanguage(lang);
    }

    public static void LoadLanguageFile(Languages lang)
    {
        // English is the language the game starts in; it is read first in any case.
        if (languageResource.Count == 0 && lang != Languages.en) ReadResource(Languages.en);
        dict = ReadXML(ReadResource(lang));
        Current = lang;
        DailyMissionData.TextLookup = GetKey;
    }

    private static string ReadResource(Languages lang)
    {
        if (languageResource.TryGetValue(lang, out var text)) return text;
        var name = ResourceFolder + lang;
        text = LoadResource(name);
        if (text == null)
        {
            Log.Error($"Language file \"{name}\" is missing; texts show their keys.");
            text = "";
        }
        languageResource[lang] = text;
        return text;
    }

    /// <summary>
    /// Every "item" child of the document's second top-level node (the root after the declaration):
    /// its "key" attribute → its text, less a final line break. A later item replaces an earlier one.
    /// </summary>
    public static Dictionary<string, string> ReadXML(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return table;
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(text);
        }
        // A malformed declaration (a bad version) is reported as an argument error, not an XML one.
        catch (Exception e) when (e is XmlException or ArgumentException)
        {
            Log.Error($"Language file could not be read ({e.Message}); texts show their keys.");
            return table;
        }
        xmlDocument = doc;
        if (doc.ChildNodes.Count == 0) return table;
        XmlNode? entries = doc.ChildNodes.Count >= 2 ? doc.ChildNodes[1] : null;
        if (entries is not XmlElement)
        {
            // No declaration, or something else before the root: the root still holds the entries.
            Log.Warning("Language file has no declaration before its root; reading the root element.");
            entries = doc.DocumentElement;
        }
        if (entries == null) return table;
        foreach (XmlNode node in entries.ChildNodes)
        {
            if (node.Name != "item" || node is not XmlElement item) continue;
            var key = item.GetAttribute("key");
            var value = item.InnerText;
            // The closing tag on its own line leaves a final line break; only that goes.
            if (value.EndsWith("\r\n", StringComparison.Ordinal)) value = value[..^2];
            else if (value.EndsWith('\n')) value = value[..^1];
            table[key] = value;
        }
        return table;
    }

    /// <summary>The text of a key with "\n" sequences as line breaks and "&amp;lt;"/"&amp;gt;" as angle brackets, trimmed; the key itself when unknown.</summary>
    public static string GetKey(string key)
    {
        if (!dict.TryGetValue(key, out var text)) return key;
        return text.Replace("\\n", "\n").Replace("&lt;", "<").Replace("&gt;", ">").Trim();
    }

    public static Dictionary<string, string> GetLanguageDictionary() => dict;

    public static void AddLableLanguage(LabelLanguages label)
    {
        if (!ListLableLanguage.Contains(label)) ListLableLanguage.Add(label);
    }

    public static void RemoveLaleLanguage(LabelLanguages label) => ListLableLanguage.Remove(label);

    /// <summary>Forgets every table and label (a fresh run in tests).</summary>
    internal static void Clear()
    {
        dict = new Dictionary<string, string>(StringComparer.Ordinal);
        languageResource.Clear();
        ListLableLanguage.Clear();
        xmlDocument = null;
        Current = null;
        LoadResource = Resources.LoadText;
        DailyMissionData.TextLookup = static key => key;
    }
}
