/*
 * Checks how the sound bank answers Play and what it records in PlayCount, LastPlayed and the
 * world's console. The constructor writes two real WAV files into a temporary assets folder and
 * points the world's resources at it, so clip lookup runs against actual files. Most tests then
 * take a bank from NoDevice, while the last one goes through SoundBank.Of and the world's service
 * registry. xUnit builds a new instance for each test case, so counts and warnings start from zero
 * every time.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Tests.Audio;

/// <summary>The sound bank without an audio device: it plays nothing aloud but counts what would have sounded.</summary>
public sealed class SoundBankTests : IDisposable
{
    private readonly TempFolder assets = new();
    private readonly World world = new();

    public SoundBankTests()
    {
        // Clip paths such as "Sounds/crack" are resolved from this folder, so it has to be set
        // before a test plays anything.
        world.Resources.AssetsFolder = assets.Path;
        Directory.CreateDirectory(assets.File("Sounds"));
        WriteWav(assets.File("Sounds/crack.wav"));
        WriteWav(assets.File("Sounds/tap.wav"));
    }

    private SoundBank NoDevice()
    {
        // The delegate answers false, which leaves the bank without a device; registering the bank
        // as a service ties it to this world.
        var bank = new SoundBank(world, () => false);
        world.SetService(bank);
        return bank;
    }

    /// <summary>A tenth of a second of silence, mono 22050 Hz 16-bit.</summary>
    private static void WriteWav(string path)
    {
        const int samples = 2205;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size leaves out the 8 bytes of the tag and of the size itself: 36 remaining
        // header bytes plus 2205 * 2 = 4410 data bytes gives 4446. Change the sample count or
        // width and this, the byte rate and the data size must still agree.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(22050);
        w.Write(22050 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }

    private List<string> Warnings => world.Console.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void Clips_that_exist_count_as_played_by_path_quietly_at_any_volume_and_pitch()
    {
        var bank = NoDevice();
        Assert.Null(bank.LastPlayed);

        Assert.True(bank.Play("Sounds/crack"));
        // Volumes of 3 and -1 and a pitch of 0 must neither fail the call nor leave a line in the
        // console.
        Assert.True(bank.Play("Sounds/tap", volume: 3f, pitch: 0f));
        Assert.True(bank.Play("Sounds/crack", volume: -1f, pitch: 1.1f));

        Assert.Equal(3, bank.PlayCount);
        Assert.Equal("Sounds/crack", bank.LastPlayed);
        Assert.Empty(world.Console.Lines);
    }

    /// <summary>
    /// The three cases are a file that does not exist, a path that wrongly carries the extension,
    /// and a name without its folder.
    /// </summary>
    [Theory]
    [InlineData("Sounds/nothing")]
    [InlineData("Sounds/crack.wav")]
    [InlineData("crack")]
    public void A_missing_clip_plays_nothing_and_is_reported_once(string path)
    {
        var bank = NoDevice();
        // A successful play first gives the later checks something to hold on to: the failures
        // must leave the count at 1 and the last clip at "Sounds/tap".
        bank.Play("Sounds/tap");

        Assert.False(bank.Play(path));
        Assert.False(bank.Play(path));

        Assert.Equal(1, bank.PlayCount);
        Assert.Equal("Sounds/tap", bank.LastPlayed);
        // Two failed calls with the same path yield a single warning.
        Assert.Equal(new[] { $"sound '{path}' not found" }, Warnings);
    }

    [Fact]
    public void Without_an_assets_folder_every_clip_is_missing()
    {
        world.Resources.AssetsFolder = null;
        var bank = NoDevice();
        Assert.False(bank.Play("Sounds/crack"));
        Assert.Equal(0, bank.PlayCount);
        Assert.Single(Warnings);
    }

    [Fact]
    public void Muted_nothing_is_played_or_counted_until_unmuted()
    {
        var bank = NoDevice();
        bank.Muted = true;
        Assert.False(bank.Play("Sounds/crack"));
        Assert.Equal(0, bank.PlayCount);
        Assert.Null(bank.LastPlayed);

        bank.Muted = false;
        Assert.True(bank.Play("Sounds/tap"));
        Assert.Equal(1, bank.PlayCount);
    }

    [Fact]
    public void The_world_keeps_one_bank_and_disposing_the_world_closes_it()
    {
        // Nothing is registered yet, so the first call has to create the bank and store it as the
        // world's service; the second must find that same one.
        var bank = SoundBank.Of(world);
        Assert.Same(bank, SoundBank.Of(world));
        Assert.Same(bank, world.GetService<SoundBank>());
        // on this machine's device or none: a clip that exists is counted either way
        Assert.True(bank.Play("Sounds/tap"));

        world.Dispose();
        // The clip file still exists here, so the refusal comes from the closed bank, and the
        // count stays at 1.
        Assert.False(bank.Play("Sounds/tap"));
        Assert.Equal(1, bank.PlayCount);
    }

    public void Dispose()
    {
        // The world goes before the folder its clips came from; after the test that disposes the
        // world itself, this is a second call.
        world.Dispose();
        assets.Dispose();
    }
}
