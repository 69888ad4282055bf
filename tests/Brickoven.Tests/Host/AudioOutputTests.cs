/*
 * Tests sound output both on machines with an audio device and on those without. The first test
 * runs the whole program with a device name that does not exist and looks at its console and
 * report. The other two drive MonoGameAudioOutput directly, with a delegate in place of the sound
 * loader and a list collecting warnings, and branch on IsSilent because the expected results
 * differ when there is no device.
 */
using Brickoven.Desktop.Audio;
using Brickoven.Engine.Audio;
using Xunit;

namespace Brickoven.Tests.Host;

public class AudioOutputTests
{
    [NeedsDisplayFact]
    public void WithoutASoundCardTheConsoleHasTheOneNoSoundLineAndALSAsOwnLinesGoToTheLog()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "brickoven-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // OpenAL told to use ALSA's device "nosuchcard": ALSA complains as it does on a machine without a card.
            var openAlConfig = Path.Combine(scratch, "alsoft.conf");
            File.WriteAllText(openAlConfig, "[general]\ndrivers = alsa\n[alsa]\ndevice = nosuchcard\n");
            var report = Path.Combine(scratch, "report.json");
            // The run ends itself after half a second of play; the 120 seconds are the outer limit
            // for the whole process.
            var result = HostProcess.Run(new[]
            {
                "--scene-file", Path.Combine(HostProcess.Fixtures, "fixture.yaml"), "--assets", Path.Combine(HostProcess.Fixtures, "assets"),
                "--max-seconds", "0.5", "--report", report,
            }, TimeSpan.FromSeconds(120), new Dictionary<string, string>
            {
                ["XDG_CONFIG_HOME"] = scratch, ["ALSOFT_CONF"] = openAlConfig, ["ALSOFT_DRIVERS"] = "alsa",
            });

            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
            // Both streams are joined, so a stray line is found whichever one it went to.
            var console = result.Output + result.Errors;
            Assert.DoesNotContain("ALSA lib", console);
            // Fails on no matching line as well as on two or more.
            Assert.Single(console.Split('\n'), l => l.Contains("No sound"));
            // Without libasound there is no ALSA to complain, so the log is checked only where the
            // library loads.
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _))
            {
                using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
                Assert.Contains(json.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("ALSA lib ", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void PlaysThroughTheDeviceOrFallsSilentSayingSoOnce()
    {
        var warnings = new List<string>();
        // 2205 mono samples at 22050 a second make a tenth of a second of silence, whatever name
        // is asked for.
        using var output = new MonoGameAudioOutput(_ => new PcmSound(22050, 1, new short[2205]), 0.5f, warnings.Add);
        var first = output.Play("a", loop: false, volume: 1);
        // Looping keeps this one playing however slowly the test runs; unlooped it would be over
        // after 0.1 s and the count below would be uncertain.
        var second = output.Play("b", loop: true, volume: 0.5f);
        output.SetVolume(second, 0.2f);
        output.Pause(second);
        output.Resume(second);
        output.Stop(first);
        output.Reap();

        if (output.IsSilent)
        {
            // This machine has no audio device: every play is quiet and the log has one line about it.
            Assert.Equal((-1, -1), (first, second));
            // Two plays were asked for, yet there must be exactly one warning.
            var line = Assert.Single(warnings);
            Assert.Contains("runs silently", line);
        }
        else
        {
            Assert.Empty(warnings);
            Assert.True(first > 0 && second > 0 && first != second);
            Assert.Equal(1, output.PlayingCount);   // the stopped one is gone, the looping one plays on
            output.Stop(second);
            Assert.Equal(0, output.PlayingCount);
        }
    }

    [Fact]
    public void ASoundThatCannotBeMadeIsReportedOnceAndStaysQuiet()
    {
        var warnings = new List<string>();
        var loads = 0;
        // Counts with Interlocked, so the number holds even if the loader is called on another
        // thread.
        using var output = new MonoGameAudioOutput(_ => { Interlocked.Increment(ref loads); throw new SoundRecipeException("bad.yaml", 1, "no layers"); },
            1f, warnings.Add);
        if (output.IsSilent)
        {
            // When silent, a play is refused before the loader is called, so the broken sound is
            // never noticed.
            Assert.Equal(-1, output.Play("bad", false, 1));
            Assert.Equal(0, loads);
            return;
        }
        output.Play("bad", false, 1);
        // The failure may surface some time after Play returns, so this reaps and looks again for
        // up to about a second (200 times 5 ms).
        for (var i = 0; i < 200 && warnings.Count == 0; i++)
        {
            Thread.Sleep(5);
            output.Reap();
        }
        Assert.Contains("no layers", Assert.Single(warnings));
        Assert.Equal(0, output.PlayingCount);
        // The failure is remembered: the second play gives -1 at once, and the load count stays at
        // 1.
        Assert.Equal(-1, output.Play("bad", false, 1));
        Assert.Equal(1, loads);
    }
}
