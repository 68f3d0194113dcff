using System.Globalization;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// What happens when an exception escapes a frame (the engine already catches those of game components): the stack
/// goes to log.txt, the store is saved, stderr gets one line with the log's path, and a window run shows a short
/// message screen until a key or a click (or <see cref="ScreenSeconds"/>) rather than vanishing. The exit code is
/// <see cref="ExitCode"/>. The session's recording gets the crash as its ending, and the line names the replay, so the
/// fault can be played again with --replay.
/// </summary>
internal static class CrashReport
{
    public const int ExitCode = 70;

    /// <summary>
    /// For the tests of this path only: ROLLMERE_TEST_CRASH_AT_FRAME=N makes frame N (from 1) throw from inside the
    /// frame, after writing "CRASH_TEST_FRAME" = N into the store, so a test can see that the store was saved.
    /// </summary>
    public const string CrashAtFrameVariable = "ROLLMERE_TEST_CRASH_AT_FRAME";

    public const float ScreenSeconds = 12f;

    private static readonly int? CrashAtFrame =
        int.TryParse(Environment.GetEnvironmentVariable(CrashAtFrameVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

    /// <summary>Arms the test crash for the frame about to run (frame number from 1); a no-op unless the variable is set.</summary>
    public static void BeforeFrame(int frame)
    {
        if (CrashAtFrame != frame) return;
        var draw = GameLoop.drawHook;
        GameLoop.drawHook = () =>
        {
            GameLoop.drawHook = draw;
            SettingsStore.SetInt("CRASH_TEST_FRAME", frame);
            throw new InvalidOperationException($"a crash asked for by {CrashAtFrameVariable} in frame {frame}");
        };
    }

    /// <summary>
    /// Logs the stack to the file only, saves what can be saved, ends the replay (<paramref name="replay"/> says where
    /// it is, or what a replay made of the crash), and prints the one line; returns that line.
    /// </summary>
    public static string Report(Exception e, LogFile? logFile, Func<string?>? replay = null)
    {
        string logPath = Path.Combine(AppPaths.dataDir, LogFile.FileName);
        logFile?.WriteLine($"error: Rollmere stopped on an unexpected error in frame {Time.frameCount.ToString(CultureInfo.InvariantCulture)}: {e}");
        try
        {
            // The game's state may be broken, so no game code runs; the store as it is now is the player's progress.
            SettingsStore.Save();
            Preferences.Save();
        }
        catch (Exception saveError) when (saveError is not OutOfMemoryException)
        {
            logFile?.WriteLine("error: the settings could not be saved after the error: " + saveError);
        }
        string? replayNote = null;
        try
        {
            replayNote = replay?.Invoke();
        }
        catch (Exception replayError) when (replayError is not OutOfMemoryException)
        {
            logFile?.WriteLine("error: the session's replay could not be finished after the error: " + replayError);
        }
        string line = $"Rollmere stopped on an unexpected error ({e.GetType().Name}: {Log.OneLine(e.Message, 160)}); the details are in {logPath}"
            + (replayNote is null ? "" : "; " + replayNote);
        ConsoleLog.TryWriteError(line, out _);
        return line;
    }

    /// <summary>A plain screen in the open window: what happened and where the log is, until a key, a click or the time is up.</summary>
    public static void ShowScreen(string logPath, string? screenshot)
    {
        try
        {
            Raylib.SetWindowTitle("Rollmere stopped - details in " + logPath);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bool shot = screenshot is null;
            while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < ScreenSeconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(43, 45, 66, 255));
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                int size = Math.Max(16, Math.Min(w / 16, 40));
                int y = h / 3;
                Centered("Sorry, Rollmere stopped", y, size, Raylib_cs.Color.White, w);
                y += size * 2;
                int small = Math.Max(12, size / 2);
                Centered("An unexpected error ended the game. Your progress is saved.", y, small, new Raylib_cs.Color(230, 230, 240, 255), w);
                y += small * 2;
                Centered("The details are in:", y, small, new Raylib_cs.Color(230, 230, 240, 255), w);
                y += small + small / 2;
                foreach (var part in Wrap(logPath, small, w - 40))
                {
                    Centered(part, y, small, new Raylib_cs.Color(255, 209, 102, 255), w);
                    y += small + small / 3;
                }
                y += small;
                Centered("Press any key or click to close", y, small, new Raylib_cs.Color(160, 165, 190, 255), w);
                if (!shot && watch.Elapsed.TotalSeconds > 0.3)
                {
                    shot = true;
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, screenshot!);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                if (watch.Elapsed.TotalSeconds > 0.5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right)))
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The message screen is a courtesy; the line on stderr and the log already said it.
            Console.Error.WriteLine("Rollmere could not show the error screen: " + e.Message);
        }
    }

    private static void Centered(string text, int y, int size, Raylib_cs.Color color, int width)
    {
        int tw = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, Math.Max(10, (width - tw) / 2), y, size, color);
    }

    /// <summary>A long path cut at its separators to fit the window.</summary>
    private static IEnumerable<string> Wrap(string path, int size, int width)
    {
        string? line = null;
        foreach (var piece in path.Split('/'))
        {
            string next = line is null ? piece : line + "/" + piece;
            if (!string.IsNullOrEmpty(line) && Raylib.MeasureText(next, size) > width)
            {
                yield return line + "/";
                line = piece;
            }
            else line = next;
        }
        if (!string.IsNullOrEmpty(line)) yield return line;
    }
}
