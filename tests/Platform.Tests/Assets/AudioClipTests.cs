/*
 * Checks that a clip's channels, sample rate and length are read from its own bytes, with a WAV
 * made in memory and an Ogg Vorbis file from the repository, and that bytes without usable headers
 * give length zero instead of an exception.
 */
using Platform.Assets;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Assets;

public class AudioClipTests
{
    [Fact]
    public void A_wav_clip_knows_its_format_and_length_from_its_header()
    {
        // A rate other than Silence's default of 8000 shows that it is read: 24000 data bytes at
        // 32000 bytes a second are 0.75 s.
        var clip = new AudioClip("beep", WavFile.Silence(0.75, 16000), ".wav");
        Assert.Equal((1, 16000), (clip.Channels, clip.SampleRate));
        Assert.Equal(0.75f, clip.Length, 4);
    }

    [Theory]
    [InlineData(".ogg")]
    [InlineData(".wav")]
    public void A_clip_whose_headers_are_not_there_has_length_zero(string fileType)
    {
        var clip = new AudioClip("x", [], fileType);
        Assert.Equal(0f, clip.Length);
        // The text starts with the Ogg page mark, so checking the first four bytes alone would not
        // be enough to refuse it.
        var garbage = new AudioClip("y", "OggS\0not a vorbis stream at all, only text"u8.ToArray(), fileType);
        Assert.Equal(0f, garbage.Length);
    }

    [Fact]
    public void An_ogg_vorbis_clip_reads_its_rate_from_the_first_page_and_its_length_from_the_last()
    {
        // The sound clips the game ships: synthesised at 22 050 Hz, mono; the pad is 8 s long.
        var path = Path.Combine(RepositoryContent(), "Resources", "Internal", "Audio", "bgm.ogg");
        var clip = new AudioClip("bgm", File.ReadAllBytes(path), ".ogg");
        Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
        Assert.Equal(8f, clip.Length, 3);
    }

    private static string RepositoryContent()
    {
        // Climbs from the test binaries to the folder with the solution file, so the depth of the
        // output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelmora.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's root (Pelmora.slnx) is not above the tests");
    }
}
