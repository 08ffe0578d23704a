/*
 * Reads SystemInfo.deviceUniqueIdentifier and compares it with the device-id file in the host's
 * data folder. Tests that need a bad starting state put it at IdFile before they read the
 * property, since that read is what loads, makes or replaces the id.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The device id is made once, kept in the data folder, and replaced when it is not one the game made.</summary>
public sealed class DeviceIdTests : EngineTest
{
    private string IdFile
    {
        get
        {
            // Reading this property creates the folder, so a test can write the file before the
            // engine has stored anything.
            Directory.CreateDirectory(Host.DataFolder);
            return Path.Combine(Host.DataFolder, "device-id");
        }
    }

    [Fact]
    public void An_id_is_made_once_and_read_back_by_the_next_run()
    {
        var id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        // A second host on the same data folder plays the part of the next run.
        using (new HeadlessHost(dataFolder: Host.DataFolder))
            Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.False(File.Exists(IdFile + ".tmp"));
    }

    /// <summary>
    /// In order: too short; 32 hex digits but in upper case; 38 characters with letters outside a
    /// to f; and a file of 1,048,576 characters.
    /// </summary>
    public static TheoryData<string> ForeignIds => new()
    {
        "short",
        "0123456789ABCDEF0123456789ABCDEF",
        "player-chosen-name-that-is-long-enough",
        new string('x', 1024 * 1024),
    };

    [Theory]
    [MemberData(nameof(ForeignIds))]
    public void A_stored_id_not_of_the_form_made_here_is_replaced_and_logged(string stored)
    {
        File.WriteAllText(IdFile, stored);

        var id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(IdFile));
    }

    [Fact]
    public void A_folder_in_place_of_the_id_is_left_alone_and_the_run_gets_an_id_of_its_own()
    {
        // A directory at this path can be neither read nor written as a file, so the id can't be
        // stored, yet the caller must still get a well-formed one.
        Directory.CreateDirectory(IdFile);

        var id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(Directory.Exists(IdFile));
        Assert.Contains(Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(IdFile));
    }
}
