/*
 * Checks that ConfigSource.Load reads the same key-to-text map from one JSON file or from a folder
 * of KEY.json files, and that bad input raises InvalidDataException. xUnit builds a new instance
 * for each test case, so each works in its own temporary folder, which Dispose removes with its
 * contents.
 */
using System.Text.Json.Nodes;
using Bloomguard.Game;
using Bloomguard.Sim;

namespace Bloomguard.Tests.Sim;

public class ConfigSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bloomguard-simcfg-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_file_and_a_folder_of_documents_give_the_same_values()
    {
        var file = Path.Combine(_dir, "variant.json");
        // Each document is stored as a JSON string, not a nested object, so it equals the raw text
        // of the matching folder file.
        File.WriteAllText(file, new JsonObject { ["UnlockSlot"] = Constants.STR_UNLOCK_SLOT, ["LogEvent"] = "1" }.ToJsonString());
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "variant")).FullName;
        File.WriteAllText(Path.Combine(folder, "UnlockSlot.json"), Constants.STR_UNLOCK_SLOT);
        File.WriteAllText(Path.Combine(folder, "LogEvent.json"), "1");
        // A file that is not .json must be left out, or the two maps would differ.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a document");

        var fromFile = ConfigSource.Load(file);
        Assert.Equal(fromFile, ConfigSource.Load(folder));
        Assert.Equal(Constants.STR_UNLOCK_SLOT, fromFile["UnlockSlot"]);
    }

    public static TheoryData<string, string, string> Bad => new()
    {
        // file name, its text, what the message names
        { "broken.json", "{\"UnlockSlot\": ", "not one JSON object" },
        { "array.json", "[1]", "not one JSON object" },
        { "typo.json", "{\"UnlockSlots\": \"{}\"}", "unknown key(s) UnlockSlots" },
        { "baddoc.json", "{\"UnlockSlot\": \"{\\\"Price\\\": [1,\"}", "\"UnlockSlot\" is not JSON" },
        { "Missing/", "", "No configuration file or folder" },
        { "Empty/", "", "holds no KEY.json documents" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_input_is_refused_with_a_clear_message(string name, string text, string message)
    {
        var path = Path.Combine(_dir, name);
        // The trailing slash marks a folder case: "Empty/" is created with nothing inside,
        // "Missing/" is not created at all, and other names become files.
        if (name == "Empty/") Directory.CreateDirectory(path);
        else if (!name.EndsWith('/')) File.WriteAllText(path, text);
        var e = Assert.Throws<InvalidDataException>(() => ConfigSource.Load(path));
        Assert.Contains(message, e.Message);
    }
}
