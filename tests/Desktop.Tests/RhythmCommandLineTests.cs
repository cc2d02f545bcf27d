/*
 * Runs the command line with rhythm bot and audio options and checks the exit code, the messages
 * and the written file. Bad arguments must end with code 1 and a message naming the problem, and a
 * run in which no song is started must still write a full-length track.
 */
namespace Gatebreaker.Desktop.Tests;

[Trait("Category", "Slow")]
public class RhythmCommandLineTests
{
    [Theory]
    [InlineData("rhythm", "SONG[:HITRATE|:miss]")]
    [InlineData("rhythm:6", "SONG 1 to 5")]
    [InlineData("rhythm:1:1.5", "hit rate must be a number from 0 to 1")]
    [InlineData("rhythm:1:often", "hit rate must be a number from 0 to 1")]
    [InlineData("rhythm:1:0.5:9", "SONG[:HITRATE|:miss]")]
    public void A_bad_rhythm_bot_argument_is_refused_before_the_run(string bot, string message)
    {
        // One frame keeps the run short should the argument be accepted after all.
        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "3", "--bot", bot, "--frames", "1");
        Assert.Equal(1, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void An_audio_file_that_cannot_be_written_is_refused_before_the_run()
    {
        using var folder = new TempFolder();
        // The parent folders are never created, so the file cannot be opened for writing.
        var wav = folder.File("no/such/folder/song.wav");
        var (code, stdout, stderr) = CommandLine.Run("--headless", "--frames", "1", "--audio-out", wav);
        Assert.Equal(1, code);
        Assert.Contains("cannot write the audio " + wav, stderr);
        Assert.DoesNotContain("frames", stdout);
    }

    [Fact]
    public void A_run_without_sound_writes_a_silent_track_of_its_length()
    {
        using var folder = new TempFolder();
        var wav = folder.File("quiet.wav");
        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "3", "--seconds", "2", "--audio-out", wav);
        Assert.True(code == 0, stderr);
        var (samples, rate) = Audio.WavFile.Read(wav);
        Assert.Equal(44100, rate);
        // Compared to two decimals: 2 s at 44100 samples a second is 88200 samples.
        Assert.Equal(2.0, samples.Length / (double)rate, 2);
        Assert.All(samples, s => Assert.Equal(0f, s));
    }
}
