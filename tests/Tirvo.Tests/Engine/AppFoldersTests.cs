/*
 * Checks where AppFolders puts its folders: a path set in code beats the environment variable, and
 * without either the persistent and cache folders follow the XDG homes. Read and Set map a short
 * name to a static property, so one theory covers all three folders. Environment variables belong
 * to the whole process, so their values are saved when each test instance is created and put back
 * in Dispose.
 */
using Tirvo.Engine.Data;

namespace Tirvo.Tests.Engine;

[Collection("Serial")]
public sealed class AppFoldersTests : IDisposable
{
    private static readonly string[] Settings = ["TIRVO_PERSISTENT_DATA", "TIRVO_CACHE", "TIRVO_DATA"];
    /// <summary>
    /// A variable that was not set is saved as null, and setting null removes it again, so the
    /// restore is exact.
    /// </summary>
    private readonly Dictionary<string, string?> _saved =
        Settings.Append("XDG_DATA_HOME").Append("XDG_CACHE_HOME").ToDictionary(s => s, Environment.GetEnvironmentVariable);
    private readonly TempFolder _temp = new();
    private readonly Tirvo.Engine.Core.World _world = new();

    public void Dispose()
    {
        _world.Dispose();
        foreach (var (name, value) in _saved) Environment.SetEnvironmentVariable(name, value);
        _temp.Dispose();
    }

    private static string Read(string folder) => folder switch
    {
        "persistent" => AppFolders.persistentDataPath,
        "cache" => AppFolders.temporaryCachePath,
        "data" => AppFolders.dataPath,
        _ => throw new ArgumentOutOfRangeException(nameof(folder)),
    };

    private static void Set(string folder, string value)
    {
        switch (folder)
        {
            case "persistent": AppFolders.persistentDataPath = value; break;
            case "cache": AppFolders.temporaryCachePath = value; break;
            case "data": AppFolders.dataPath = value; break;
        }
    }

    [Theory]
    [InlineData("persistent", "TIRVO_PERSISTENT_DATA")]
    [InlineData("cache", "TIRVO_CACHE")]
    [InlineData("data", "TIRVO_DATA")]
    public void A_setting_overrides_the_folder_which_is_created_on_first_read(string folder, string setting)
    {
        var wanted = _temp.Combine("from-setting", folder);
        Environment.SetEnvironmentVariable(setting, wanted);

        // Reading the property is what creates the folder, so this has to come before the check
        // that it exists.
        Assert.Equal(wanted, Read(folder));
        Assert.True(Directory.Exists(wanted));
    }

    [Theory]
    [InlineData("persistent")]
    [InlineData("cache")]
    [InlineData("data")]
    public void A_folder_set_in_code_wins_over_the_setting_and_is_created_as_a_full_path(string folder)
    {
        // Every setting points at one decoy folder, so a read that fell back to a setting would
        // create it and fail the last assertion.
        foreach (var s in Settings) Environment.SetEnvironmentVariable(s, _temp.Combine("ignored"));
        var wanted = _temp.Combine("from-code", folder);

        // The path is normalised: "cache/sub/../" comes back as "cache", without the trailing
        // separator.
        Set(folder, wanted + "/sub/../");
        Assert.Equal(wanted, Read(folder));
        Assert.True(Directory.Exists(wanted));
        Assert.False(Directory.Exists(_temp.Combine("ignored")));
    }

    [Fact]
    public void Without_settings_the_folders_follow_the_user_data_and_cache_homes()
    {
        // Null removes the variables, which would otherwise win over the XDG homes set next.
        foreach (var s in Settings) Environment.SetEnvironmentVariable(s, null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _temp.Combine("share"));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _temp.Combine("cache"));

        Assert.Equal(_temp.Combine("share", "tirvo"), AppFolders.persistentDataPath);
        Assert.Equal(_temp.Combine("cache", "tirvo"), AppFolders.temporaryCachePath);
        Assert.True(Directory.Exists(AppFolders.persistentDataPath));
        Assert.True(Directory.Exists(AppFolders.temporaryCachePath));
    }
}
