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

    // A second of a loud square wave: half of full scale.
    private static PcmSound Tone() =>
        new(22050, 1, Enumerable.Range(0, 22050).Select(i => (short)((i / 25) % 2 == 0 ? 16384 : -16384)).ToArray());

    /// <summary>
    /// The test process plays through OpenAL's file-writing driver (see <see cref="Support.TestAudio"/>):
    /// what the output plays is in the file, at the volume asked for, and stops when it is stopped.
    /// </summary>
    [Fact]
    public void PlaysThroughTheDeviceAndTheSoundIsWrittenAtItsVolume()
    {
        var warnings = new List<string>();
        using var output = new MonoGameAudioOutput(_ => Tone(), 1f, warnings.Add);
        Assert.False(output.IsSilent, string.Join("\n", warnings));
        Assert.Empty(warnings);

        var before = Support.TestAudio.WrittenBytes;
        var first = output.Play("a", loop: false, volume: 1);
        var second = output.Play("b", loop: true, volume: 0.5f);
        Assert.True(first > 0 && second > 0 && first != second);
        Assert.True(SpinUntil(output, () => Support.TestAudio.LoudestSince(before) > 0.4f), "the tone was not written at full volume");

        output.Stop(first);
        output.SetVolume(second, 0.1f);
        output.Pause(second);
        output.Resume(second);
        output.Reap();
        Assert.Equal(1, output.PlayingCount);   // the stopped one is gone, the looping one plays on
        Thread.Sleep(300);
        var quieter = Support.TestAudio.WrittenBytes;
        Assert.True(SpinUntil(output, () => Support.TestAudio.WrittenBytes > quieter + 1600), "nothing more was written");
        var level = Support.TestAudio.LoudestSince(quieter);
        Assert.InRange(level, 0.01f, 0.2f);       // the loop at a tenth of the volume: 0.05 of full scale

        output.Stop(second);
        Assert.Equal(0, output.PlayingCount);
        Thread.Sleep(300);
        var silent = Support.TestAudio.WrittenBytes;
        Assert.True(SpinUntil(output, () => Support.TestAudio.WrittenBytes > silent + 1600), "nothing more was written");
        Assert.True(Support.TestAudio.LoudestSince(silent) < 0.01f, "the output still sounds after both were stopped");
    }

    // The driver writes in real time; waits on what it wrote (the output starts a sound once it has
    // been made, as the game's frames do), up to a generous bound for a busy machine.
    private static bool SpinUntil(MonoGameAudioOutput output, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            output.Reap();
            Thread.Sleep(20);
        }
        return true;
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
