/*
 * Checks the game's font from several sides: the real game, run in a window, must load the shipped
 * face; FontLoader must find it in folder layouts built for the test; and the character list and
 * the build output must hold what is needed. Only the window test starts a process and needs a
 * display.
 */
namespace Rollmere.Desktop.Tests;

/// <summary>The game draws its text in the face it ships, found beside the game without the system's help.</summary>
public sealed class FontTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-font-").FullName;

    public FontTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_shipped_face_is_loaded_from_the_games_folder_with_no_font_tools_on_the_path()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        // An empty PATH folder: no fc-match, nothing else to ask.
        string bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        string data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        // The replaced PATH reaches only the game; dotnet itself is still looked up with the test
        // process's own PATH.
        var r = GameProcess.Run(
            new[] { "--frames", "10", "--size", "480x720", "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["PATH"] = bin });
        Assert.True(r.exitCode == 0, r.stderr);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        // The log must name the face below the build output, so a copy found elsewhere on the
        // system would fail.
        Assert.Contains($"Font {Path.Combine(AppContext.BaseDirectory, "fonts", FontLoader.FaceFile)}, ", log);
        Assert.DoesNotContain("built-in font", log);
    }

    [Fact]
    public void The_face_is_found_beside_the_game_and_in_an_app_bundles_resources()
    {
        string flat = Directory.CreateDirectory(Path.Combine(_dir, "flat", "fonts")).FullName;
        File.WriteAllText(Path.Combine(flat, FontLoader.FaceFile), "");
        Assert.Equal(Path.Combine(flat, FontLoader.FaceFile), FontLoader.FindFace(Path.Combine(_dir, "flat")));

        string macos = Directory.CreateDirectory(Path.Combine(_dir, "Rollmere.app", "Contents", "MacOS")).FullName;
        // In a bundle the folder searched from is Contents/MacOS and the fonts lie under its
        // sibling Resources, so the search has to go up one level.
        string resources = Directory.CreateDirectory(Path.Combine(_dir, "Rollmere.app", "Contents", "Resources", "fonts")).FullName;
        File.WriteAllText(Path.Combine(resources, FontLoader.FaceFile), "");
        Assert.Equal(Path.Combine(resources, FontLoader.FaceFile), FontLoader.FindFace(macos));

        Assert.Null(FontLoader.FindFace(Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName));
    }

    [Fact]
    public void The_loaded_characters_cover_latin_1_and_latin_extended_a()
    {
        // Range takes a start and a count: 0x7F - 0x20 = 95 characters end at 0x7E, and 0x180 -
        // 0xA0 = 224 end at 0x17F. The control characters 0x7F to 0x9F between them are not asked
        // for.
        var wanted = Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xA0, 0x180 - 0xA0));
        Assert.Empty(wanted.Except(FontLoader.Codepoints));
        Assert.Equal(FontLoader.Codepoints.Length, FontLoader.Codepoints.Distinct().Count());
    }

    [Fact]
    public void The_face_and_its_licence_are_in_the_build_output()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "fonts", FontLoader.FaceFile)));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "fonts", "Lato-LICENSE.txt")));
    }
}
