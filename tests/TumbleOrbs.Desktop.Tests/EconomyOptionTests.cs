/*
 * Drives the command line through Options.Invoke, with a callback where the game would start, and
 * checks what reaches that callback, the exit code and the printed text. Run swaps the
 * process-wide console streams for string writers, so the class joins the console capture
 * collection to keep such tests from overlapping. Economy files go into a temporary folder that
 * belongs to one test instance and is deleted when it is disposed.
 */
namespace TumbleOrbs.Desktop.Tests;

/// <summary>The economy on the command line: a file the game plays by, its refusal before any window, and the printed defaults.</summary>
[Collection(ConsoleCapture.name)]
public sealed class EconomyOptionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-economy-option-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static (Options? options, int code, string output, string error) Run(params string[] args)
    {
        // Stays null unless the callback runs, which is how the tests tell that no game was
        // started.
        Options? seen = null;
        var (error, output) = (new StringWriter(), new StringWriter());
        var (beforeErr, beforeOut) = (Console.Error, Console.Out);
        Console.SetError(error);
        Console.SetOut(output);
        try
        {
            var code = Options.Invoke(args, o =>
            {
                seen = o;
                return 0;
            });
            return (seen, code, output.ToString(), error.ToString());
        }
        finally
        {
            // Put back even when the parse throws, or later tests would write into these abandoned
            // writers.
            Console.SetError(beforeErr);
            Console.SetOut(beforeOut);
        }
    }

    [Fact]
    public void A_valid_file_reaches_the_game_and_print_economy_writes_it_whole()
    {
        var path = Path.Combine(dir, "near.json");
        File.WriteAllText(path, """{"nextMapGoal": 250000}""");
        var (o, code, _, error) = Run("--economy", path);
        Assert.Equal((0, ""), (code, error));
        Assert.Equal(250000, o!.economy!.nextMapGoal);

        var (none, printed, json, _) = Run("--print-economy");
        Assert.Null(none);
        Assert.Equal(0, printed);
        Assert.Equal(TumbleOrbs.Balance.Economy.Defaults.ToJson(), json);
        // With both options the printed economy is the loaded one, so the file's 250000 shows up
        // in it.
        Assert.Contains("\"nextMapGoal\": 250000", Run("--economy", path, "--print-economy").output);
    }

    [Theory]
    [InlineData("""{"gunPriceStep": 0.5}""", "gunPriceStep: must be from 1 to 100, not 0.5")]
    [InlineData("""{"slotPrices": [0]}""", "slotPrices: takes exactly 8 entries, not 1")]
    [InlineData("not json", "not valid JSON")]
    public void A_broken_file_ends_the_program_before_the_game_with_one_line_naming_the_field(string text, string expected)
    {
        var path = Path.Combine(dir, "broken.json");
        File.WriteAllText(path, text);
        var (o, code, _, error) = Run("--economy", path);
        Assert.Null(o);
        Assert.Equal(1, code);
        // TrimEnd drops the final line break first, so one printed line splits into exactly one
        // piece.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith($"TumbleOrbs: economy file {path}: {expected}", line);
    }

    [Fact]
    public void A_missing_file_or_one_given_with_a_replay_is_refused()
    {
        var (o, code, _, error) = Run("--economy", Path.Combine(dir, "none.json"));
        Assert.Null(o);
        Assert.Equal(1, code);
        Assert.Contains("cannot be read", error);

        // none.json does not exist here either, yet the message has to be the one about the
        // replay.
        var (r, replayCode, _, replayError) = Run("--replay", "s.replay", "--economy", Path.Combine(dir, "none.json"));
        Assert.Null(r);
        Assert.Equal(1, replayCode);
        Assert.Contains("--replay plays the economy it was recorded with", replayError);
    }
}
