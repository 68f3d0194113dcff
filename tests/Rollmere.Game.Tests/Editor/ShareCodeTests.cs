/*
 * Checks that a level survives the trip through a text code unchanged, and that damaged or
 * rule-breaking input comes back as null with a one-line reason. Encoding and decoding deal only
 * with the form of the code, while import also applies the level rules and accepts a file path in
 * place of a code. The last test covers the file check, which answers with an exit code and one
 * line of text.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Editor;

/// <summary>Share codes: the level in a short text, read back exactly, a damaged one refused.</summary>
public sealed class ShareCodeTests : FreshApp
{
    private static EditorLevel Shipped(int n) => EditorLevel.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "levels", $"level{n}.json")));

    [Fact]
    public void Every_shipped_level_goes_to_a_code_and_back_exactly_and_the_longest_fits_in_four_kilobytes()
    {
        for (int n = 1; n <= 12; n++)
        {
            var level = Shipped(n);
            string code = ShareCode.Encode(level, out var problem)!;
            Assert.Null(problem);
            var back = ShareCode.Decode(code, out problem)!;
            Assert.Null(problem);
            // Comparing the JSON text compares the contents of the level's arrays too. Encoding
            // the result again must give the same code, so a level has one code however often it
            // is passed on.
            Assert.Equal(level.ToJson(), back.ToJson());
            Assert.Equal(code, ShareCode.Encode(back, out _));
            Assert.StartsWith("RM1-", code);
            // The first four characters are the "RM1-" mark. The rest keeps to letters, digits,
            // hyphen and underscore.
            Assert.All(code[4..], c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
        }
        Assert.True(ShareCode.Encode(Shipped(12), out _)!.Length < 4096);
    }

    [Fact]
    public void A_code_carries_the_verified_mark_and_every_kind_with_its_fields()
    {
        var l = EditorLevel.Template();
        // Each placed object moves the next one 5 further along: the template starts with no
        // objects, so the zombies stand at 20, 25, 30 and so on.
        foreach (var z in LevelObject.ZombieKinds) l = EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Zombie, z, new Vector2(20 + l.objects.Length * 5, 0)));
        l = EditorOps.Place(l, new EditorObject { kind = LevelObject.Coin, x = 70, y = 3.25f });
        // Each kind sets the fields of its own, so one dropped by the code would show as a
        // difference in the JSON.
        l = EditorOps.Place(l, new EditorObject { kind = LevelObject.Rocket, x = 75, above = 2, targetTag = "Zombie", focusDistance = 8, speed = 9.5f, rotateSpeed = 120, damage = 30 });
        l = EditorOps.Place(l, new EditorObject { kind = LevelObject.RocketLauncher, x = 80, duration = 2.5f });
        l = EditorOps.Place(l, new EditorObject { kind = LevelObject.TimedBlast, x = 85, radius = 4, damage = 12, duration = 3, count = 3, spacing = 1.5f });
        // The list includes a negative number, which must come back with its sign.
        l = EditorOps.MarkVerified(l, 31.5f, new[] { 0, 2, -1, 4 });
        // The level must pass the rules first, so that the comparison below is made on a valid
        // level.
        Assert.Empty(LevelCheck.Broken(l));
        var back = ShareCode.Decode(ShareCode.Encode(l, out _)!, out _)!;
        Assert.Equal(l.ToJson(), back.ToJson());
        Assert.Equal(new[] { 0, 2, -1, 4 }, back.verified!.fitting);
    }

    [Fact]
    public void Any_one_changed_character_is_refused_with_one_line()
    {
        string code = ShareCode.Encode(Shipped(2), out _)!;
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        for (int i = 0; i < code.Length; i++)
        {
            // The step runs from 1 to 60 in an alphabet of 64, so the damage differs from place to
            // place. The mark is hit as well: at i = 2 the "1" has index 53, moves on 3 to 56 and
            // becomes "4".
            char other = Alphabet[(Alphabet.IndexOf(code[i]) + 1 + i % 60) % Alphabet.Length];
            if (other == code[i]) continue;
            string damaged = code[..i] + other + code[(i + 1)..];
            Assert.Null(ShareCode.Decode(damaged, out var problem));
            Assert.False(string.IsNullOrWhiteSpace(problem));
            Assert.DoesNotContain('\n', problem);
        }
        // Three kinds of bad input get three different messages: a code cut short, a text without
        // the mark, and a mark with another number.
        Assert.Null(ShareCode.Decode(code[..^3], out var cut));
        Assert.StartsWith("That share code is damaged", cut);
        Assert.Null(ShareCode.Decode("hello", out var notACode));
        Assert.Equal("That is not a level share code: a code starts with \"RM1-\".", notACode);
        Assert.Null(ShareCode.Decode("RM7-AAAA", out var newer));
        Assert.Contains("newer form", newer);
    }

    [Fact]
    public void Import_takes_a_code_or_a_file_only_when_the_loader_takes_the_level()
    {
        var good = Shipped(1);
        Assert.Equal(good.ToJson(), ShareCode.Import(ShareCode.Encode(good, out _)!, out var none)!.ToJson());
        Assert.Null(none);

        // A code of a level that breaks a rule: well formed, but the loader's words come back.
        var broken = good with { finishX = good.machineStart.X + 3 };
        // The finish stands 3 past the start where the rule asks for 10. Encode accepts such a
        // level, so the refusal comes from Import.
        Assert.Null(ShareCode.Import(ShareCode.Encode(broken, out _)!, out var why));
        Assert.Contains("finishX: expected at least 10 past the machine's start", why);

        string file = Path.Combine(dataDir, "from-a-friend.json");
        File.WriteAllText(file, good.ToJson());
        Assert.NotNull(ShareCode.Import(file, out _));
        // Field names are matched by case, and an unknown field is an error rather than being
        // skipped.
        File.WriteAllText(file, good.ToJson().Replace("\"finishX\"", "\"finishx\""));
        Assert.Null(ShareCode.Import(file, out why));
        Assert.StartsWith("from-a-friend.json: finishx: expected no such field", why);
        // A missing file is reported through the out value, not thrown, and the message names the
        // file without its folder.
        Assert.Null(ShareCode.Import(Path.Combine(dataDir, "missing.json"), out why));
        Assert.StartsWith("missing.json: ", why);
    }

    [Fact]
    public void Check_level_gives_a_one_line_verdict_and_its_exit_code()
    {
        string file = Path.Combine(dataDir, "mine.json");
        File.WriteAllText(file, EditorLevel.Template("Mine").ToJson());
        // The return value is the exit code: 0 for a good level, 2 both for a broken rule and for
        // a missing file.
        Assert.Equal(0, LevelCheck.Run(file, out var line));
        Assert.StartsWith("mine.json: good: \"Mine\", 91 ground points, 0 objects", line);

        // A finish at 500 needs ground as far as 530, and the template's ground ends before that.
        File.WriteAllText(file, (EditorLevel.Template() with { finishX = 500 }).ToJson());
        Assert.Equal(2, LevelCheck.Run(file, out line));
        Assert.StartsWith("mine.json: finishX: expected the ground to run on 30 past the finish", line);
        Assert.Equal(2, LevelCheck.Run(Path.Combine(dataDir, "none.json"), out line));
        Assert.Equal("none.json: expected the file, but it is missing", line);
    }
}
