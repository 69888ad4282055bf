using System.Text;
using Brickoven.Desktop.Audio;
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

public class OggLoaderTests
{
    [Fact]
    public void A_file_that_is_not_ogg_vorbis_is_refused_clearly()
    {
        var error = Assert.Throws<InvalidDataException>(() => new OggLoader().Decode(new MemoryStream(Encoding.ASCII.GetBytes("RIFF....WAVEfmt "))));
        Assert.StartsWith("not a readable Ogg Vorbis file", error.Message);
    }

    [Fact]
    public void The_length_comes_from_the_first_and_last_pages_without_decoding()
    {
        var loader = new OggLoader();

        Assert.Equal(7200, loader.ReadSeconds(new MemoryStream(OggPages(7200))), 6);
        Assert.Equal(2.5, loader.ReadSeconds(new MemoryStream(OggPages(2.5))), 6);
        var notVorbis = OggPages(1);
        notVorbis[29] = (byte)'x';
        Assert.Contains("not a Vorbis header", Assert.Throws<InvalidDataException>(() => loader.ReadSeconds(new MemoryStream(notVorbis))).Message);
        Assert.Contains("does not begin with an Ogg page", Assert.Throws<InvalidDataException>(() => loader.ReadSeconds(new MemoryStream("RIFF...."u8.ToArray()))).Message);
    }

    [Fact]
    public void Ogg_files_take_the_place_of_recipes_in_the_library()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("yay.yaml"), "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n");
        File.WriteAllText(folder.File("yay.ogg"), "damaged");

        var library = new SoundLibrary(folder.Path, [new OggLoader()]);

        Assert.EndsWith("yay.ogg", library.PathOf("yay"));
        Assert.StartsWith("yay.ogg: not a readable Ogg Vorbis file", Assert.Throws<InvalidDataException>(() => library.Get("yay")).Message);
    }
}
