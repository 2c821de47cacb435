using Rolliko.Desktop.Hosting;

namespace Rolliko.Desktop.Tests;

public class WarmUpTests
{
    [Fact]
    public void The_throwaway_game_plays_its_frames_into_the_start_of_a_run_and_writes_nothing()
    {
        // It swallows its own faults, so a broken warm-up would only show as a slower start: check it gets through.
        var before = Directory.GetFileSystemEntries(Environment.CurrentDirectory).Length;
        Assert.True(WarmUp.Run(CancellationToken.None));
        Assert.Equal(before, Directory.GetFileSystemEntries(Environment.CurrentDirectory).Length);
    }
}
