/*
 * Checks the desktop entry and icon files as they lie in the source tree, not copies beside the
 * test binaries. Repository finds the tree's root, and both tests build their paths from it. The
 * entry is parsed into keys and values, while the icons are compared byte for byte and then
 * decoded to probe single pixels.
 */
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The Linux desktop entry under packaging/ and its icon, which is the window's own.</summary>
public class PackagingTests
{
    /// <summary>The repository the tests run in: the folder above them that holds the solution.</summary>
    internal static string Repository
    {
        get
        {
            // Climbs from the test binaries' folder; Parent is null at the drive's root, which
            // ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("No repository above the tests.");
        }
    }

    [Fact]
    public void The_desktop_entry_names_the_game_its_command_its_icon_and_the_card_game_category()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository, "packaging", "klondike.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splits at the first '=' only, so a value may hold more of them. A repeated key makes
        // ToDictionary throw, which fails the test.
        var keys = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Klondike", keys["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(keys["Comment"]));
        Assert.Equal("klondike", keys["Exec"]);
        Assert.Equal("klondike", keys["Icon"]);
        Assert.Equal("Game;CardGame;", keys["Categories"]);
    }

    [Fact]
    public void The_packaged_icon_is_the_window_icon_the_asset_builder_drew_and_both_sizes_are_square()
    {
        var packaged = File.ReadAllBytes(Path.Combine(Repository, "packaging", "klondike.png"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repository, "assets", "icons", "klondike-256.png")), packaged);
        foreach (int size in new[] { 256, 64 })
        {
            // Asking for RGBA fixes four bytes per pixel whatever the PNG stores, which the alpha
            // offsets below rely on.
            var icon = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Repository, "assets", "icons", $"klondike-{size}.png")),
                ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.Equal(0, icon.Data[3]);   // the corners are clear, around the rounded tile
            // Alpha of the pixel halfway down and an eighth across: for 256 that is row 128,
            // column 32, byte (32768 + 32) * 4 + 3 = 131203.
            Assert.Equal(255, icon.Data[((size / 2) * size + size / 8) * 4 + 3]);
        }
    }
}
