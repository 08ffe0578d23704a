/*
 * Builds the fonts and the string table into temporary folders and compares the bytes with a
 * second build and with the committed assets. Files derives the expected paths from the font
 * catalogue, and BuildInto runs both writers on one Builder, then reads the results back. Each
 * test deletes its folders even when an assertion fails.
 */
using AssetBuilder.Fonts;
using AssetBuilder.Strings;

namespace AssetBuilder.Tests;

/// <summary>The fonts and the string table come out byte for byte the same on every build, and as committed.</summary>
public class TextAssetTests
{
    private static string[] Files() =>
        FontCatalog.All.SelectMany(f => new[] { FontSheets.SheetPath(f.Name), FontSheets.DescriptionPath(f.Name) })
            .Append(StringTableFile.FilePath).ToArray();

    private static Dictionary<string, byte[]> BuildInto(string folder)
    {
        var builder = new Builder(folder);
        StringTableFile.Write(builder);
        FontSheets.Write(builder);
        // The builder's own record must match the expected list exactly, so a file written but not
        // listed here fails as well as one left out.
        Assert.Equal(Files().Order(), builder.Written.Order());
        return Files().ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(folder, f)));
    }

    [Fact]
    public void Two_builds_write_the_same_bytes_as_the_committed_assets()
    {
        string first = Directory.CreateTempSubdirectory("fonts-a").FullName;
        // A separate folder makes the second build start from nothing, and would expose output
        // that depends on where it is written.
        string second = Directory.CreateTempSubdirectory("fonts-b").FullName;
        try
        {
            var a = BuildInto(first);
            var b = BuildInto(second);
            foreach (var file in Files())
            {
                Assert.True(a[file].AsSpan().SequenceEqual(b[file]), $"{file} differs between two builds");
                Assert.True(a[file].AsSpan().SequenceEqual(File.ReadAllBytes(Repository.Asset(file))),
                    $"{file} is not what the builder writes: run dotnet run --project tools/AssetBuilder and commit the result");
            }
        }
        finally
        {
            Directory.Delete(first, true);
            Directory.Delete(second, true);
        }
    }

    [Fact]
    public void A_font_dropped_from_the_catalogue_leaves_no_sheet_or_description_behind()
    {
        string folder = Directory.CreateTempSubdirectory("fonts-stale").FullName;
        try
        {
            // The name must not be in the font catalogue, or the write below would create these
            // files again.
            var stale = new[] { FontSheets.SheetPath("gone12"), FontSheets.DescriptionPath("gone12") };
            foreach (var file in stale)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file)));
                File.WriteAllText(Path.Combine(folder, file), "old");
            }
            // Writing the sheets is also what removes the leftovers; no separate clean-up call is
            // made.
            FontSheets.Write(new Builder(folder));
            Assert.All(stale, f => Assert.False(File.Exists(Path.Combine(folder, f)), f));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
