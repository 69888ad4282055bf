using Brickoven.Desktop.Audio;
using Brickoven.Engine.Audio;
using Xunit;

namespace Brickoven.Tests.Host;

public class AudioOutputTests
{
    [Fact]
    public void PlaysThroughTheDeviceOrFallsSilentSayingSoOnce()
    {
        var warnings = new List<string>();
        using var output = new MonoGameAudioOutput(_ => new PcmSound(22050, 1, new short[2205]), 0.5f, warnings.Add);
        var first = output.Play("a", loop: false, volume: 1);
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
        using var output = new MonoGameAudioOutput(_ => { Interlocked.Increment(ref loads); throw new SoundRecipeException("bad.yaml", 1, "no layers"); },
            1f, warnings.Add);
        if (output.IsSilent)
        {
            Assert.Equal(-1, output.Play("bad", false, 1));
            Assert.Equal(0, loads);
            return;
        }
        output.Play("bad", false, 1);
        for (var i = 0; i < 200 && warnings.Count == 0; i++)
        {
            Thread.Sleep(5);
            output.Reap();
        }
        Assert.Contains("no layers", Assert.Single(warnings));
        Assert.Equal(0, output.PlayingCount);
        Assert.Equal(-1, output.Play("bad", false, 1));
        Assert.Equal(1, loads);
    }
}
