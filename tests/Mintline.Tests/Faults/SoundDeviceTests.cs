/*
 * Starts the real game with a window for three frames and reads everything it prints, to check
 * that a missing sound device neither fails the run nor floods the output.
 */
using TestSupport;

namespace Mintline.Tests.Faults;

/// <summary>A window opened where no sound device exists (a virtual screen): one line about it, not the sound library's dozens.</summary>
public sealed class SoundDeviceTests
{
    [DisplayFact]
    public void A_window_without_a_sound_device_runs_silent_and_says_so_at_most_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mintline-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameCommand.Start("--frames", "3", "--data-dir", dir);
            // Standard output is read in the background while standard error is drained, because a
            // full pipe on either one would stall the game.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEnd();
            game.WaitForExit();
            var lines = (errors + output.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);

            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal));
            // Zero is allowed, since a machine with a working sound device has nothing to report.
            Assert.InRange(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase)), 0, 1);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
