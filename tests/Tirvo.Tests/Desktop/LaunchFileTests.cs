// The launch JSON as the desktop host sends it: folder values made absolute against the launch
// file's folder, everything else left as it was written.
using System.Text.Json.Nodes;
using Tirvo.Desktop;

namespace Tirvo.Tests.Desktop;

/// <summary>
/// Calls LaunchFile.Resolve with JSON text and a fixed base folder and checks what comes back. Some
/// tests parse the result, where only the values count; others compare the strings exactly, so
/// spacing, escapes and the spelling of numbers must survive too. The last two go through
/// LaunchFile.Read, which is given only a file path and has to work out the base folder itself.
/// </summary>
public sealed class LaunchFileTests
{
    /// <summary>
    /// Only a name to build paths from: no test here creates the folder, so resolving has to work
    /// on the path text alone.
    /// </summary>
    private static readonly string Base = Path.Combine(Path.GetTempPath(), "tirvo-launch-base");

    /// <summary>
    /// An empty expectation means Base itself, so "." must come out without a trailing separator.
    /// "../app" may leave Base: it becomes the app folder beside it.
    /// </summary>
    [Theory]
    [InlineData("path", ".", "")]
    [InlineData("path", "scripts", "scripts")]
    [InlineData("appFolderPath", "../app", "../app")]
    [InlineData("cacheFolderPath", "cache/./x", "cache/x")]
    public void Relative_folders_are_taken_from_the_launch_files_folder(string key, string value, string expectedUnderBase)
    {
        var json = new JsonObject { [key] = value }.ToJsonString();
        var resolved = JsonNode.Parse(LaunchFile.Resolve(json, Base))!;
        Assert.Equal(Path.GetFullPath(Path.Combine(Base, expectedUnderBase)), (string?)resolved[key]);
    }

    [Fact]
    public void Absolute_folders_empty_folders_and_other_keys_are_left_as_they_are()
    {
        var absolute = Path.Combine(Path.GetTempPath(), "elsewhere");
        // One object holds the values that must stay and one that must change, cacheFolderPath.
        // The nested path shows that keys count only at the top level, and workspaceId that
        // looking like a relative path does not make a value a folder.
        var json = new JsonObject
        {
            ["path"] = absolute,
            ["appFolderPath"] = "",
            ["cacheFolderPath"] = "c",
            ["workspaceId"] = "./not-a-folder",
            ["pid"] = "1",
            ["key"] = "AAE+/x==",
            ["nested"] = new JsonObject { ["path"] = "inner" },
            ["count"] = 3,
            ["text"] = "é <b> & \"quoted\"",
        };
        var resolved = JsonNode.Parse(LaunchFile.Resolve(json.ToJsonString(), Base))!.AsObject();

        Assert.Equal(absolute, (string?)resolved["path"]);
        Assert.Equal("", (string?)resolved["appFolderPath"]);
        Assert.Equal(Path.Combine(Base, "c"), (string?)resolved["cacheFolderPath"]);
        // The one rewritten value is taken out of both sides so that DeepEquals can compare all
        // the rest.
        json.Remove("cacheFolderPath");
        resolved.Remove("cacheFolderPath");
        Assert.True(JsonNode.DeepEquals(json, resolved), resolved.ToJsonString());
    }

    [Theory]
    [InlineData("{ \"path\" : \"s\\u0063ripts\" ,\n  \"text\": \"\\u00e9 \\/ x\",\t\"n\": 1.50e1 }", "{ \"path\" : \"{0}\" ,\n  \"text\": \"\\u00e9 \\/ x\",\t\"n\": 1.50e1 }")]
    [InlineData("{\"deep\":[[[[{\"path\":\"inner\"}]]]], \"appFolderPath\":\"scripts\"}", "{\"deep\":[[[[{\"path\":\"inner\"}]]]], \"appFolderPath\":\"{0}\"}")]
    public void Only_the_resolved_values_change_every_other_byte_stays_as_written(string text, string expected)
    {
        var folder = Path.GetFullPath(Path.Combine(Base, "scripts"));
        Assert.Equal(expected.Replace("{0}", folder), LaunchFile.Resolve(text, Base));
    }

    [Fact]
    public void An_extra_value_nested_deeper_than_64_levels_still_gets_the_folders_resolved()
    {
        // System.Text.Json stops at 64 levels by default. The path key comes after the 3000
        // brackets, so they must be got through to reach it.
        var text = "{\"extra\":" + new string('[', 3000) + new string(']', 3000) + ",\"path\":\"scripts\"}";
        Assert.Equal(text.Replace("\"scripts\"", "\"" + Path.GetFullPath(Path.Combine(Base, "scripts")) + "\""), LaunchFile.Resolve(text, Base));
    }

    /// <summary>
    /// Broken JSON, a root that is no object, a repeated key and folder keys holding a number or
    /// null all give the text back without an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"path\": \".\"")]
    [InlineData("[\"path\", \".\"]")]
    [InlineData("\"path\"")]
    [InlineData("{\"path\": \".\", \"path\": \"x\"}")]
    [InlineData("{\"path\": 5, \"appFolderPath\": null}")]
    [InlineData("  {\"workspaceId\": \"w\"}\n")]
    public void Text_with_nothing_to_resolve_is_sent_exactly_as_written(string text) =>
        Assert.Equal(text, LaunchFile.Resolve(text, Base));

    [Fact]
    public void Reading_resolves_against_the_folder_the_file_is_in()
    {
        var folder = Directory.CreateTempSubdirectory("tirvo-launch-").FullName;
        try
        {
            var file = Path.Combine(folder, "launch.json");
            File.WriteAllText(file, "{\"path\":\".\",\"launchType\":\"Lua\"}");
            var resolved = JsonNode.Parse(LaunchFile.Read(file))!;
            // The "." stands for the folder holding launch.json, not for the working directory of
            // the process.
            Assert.Equal(folder, (string?)resolved["path"]);
            Assert.Equal("Lua", (string?)resolved["launchType"]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_missing_launch_file_is_a_command_line_error_naming_the_file()
    {
        var ex = Assert.Throws<CommandLineException>(() => LaunchFile.Read("no/such/launch.json"));
        Assert.Contains("no/such/launch.json", ex.Message);
    }
}
