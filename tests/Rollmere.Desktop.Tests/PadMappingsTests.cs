/*
 * Checks DesktopInput.ReadMappings in-process against a path in a temporary folder that Dispose
 * removes. Its two results are read together: text with a null problem, null with a null problem
 * when nothing is there, or null with a message.
 */
namespace Rollmere.Desktop.Tests;

/// <summary>The player's gamecontrollerdb.txt: read when it is a text file, passed over with one line otherwise.</summary>
[Collection(Collections.InProcess)]
public sealed class PadMappingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-pads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf => Path.Combine(_dir, DesktopInput.MappingsFile);

    [Fact]
    public void No_file_is_no_problem_and_a_text_file_is_handed_over_whole()
    {
        // Nothing has been written yet, so this is the missing-file case; it has to run before the
        // write below.
        Assert.Null(DesktopInput.ReadMappings(PathOf, out var none));
        Assert.Null(none);
        const string line = "030000005e0400008e02000010010000,Xbox 360 Controller,a:b0,b:b1,platform:Linux,";
        File.WriteAllText(PathOf, line + "\n");
        Assert.Equal(line + "\n", DesktopInput.ReadMappings(PathOf, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("binary")]
    [InlineData("huge")]
    public void A_file_that_cannot_be_mappings_is_passed_over_with_one_line(string kind)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(PathOf); break;
            // A zero byte between the characters 0 and 1 is what makes this three-byte file
            // binary.
            case "binary": File.WriteAllBytes(PathOf, new byte[] { 0x30, 0, 0x31 }); break;
            default:
                // SetLength stretches the empty file to 5 MiB (5,242,880 bytes) without writing a
                // buffer.
                using (var f = File.Create(PathOf)) f.SetLength(5L * 1024 * 1024);
                break;
        }
        Assert.Null(DesktopInput.ReadMappings(PathOf, out var problem));
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Contains("built-in", problem);
    }
}
