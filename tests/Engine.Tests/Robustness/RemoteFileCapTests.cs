/*
 * Feeds FileRemoteConfigProvider files that are too large or endless and checks that the fetch
 * fails early, then reads a small one to show that the normal path works. A fetch only collects
 * values; Activate has to follow before they can be looked up.
 */
using SteadyHaul.Engine.Tests.Storage;

namespace SteadyHaul.Engine.Tests.Robustness;

/// <summary>The remote-values file is read no further than the https source may send, whatever it claims to be.</summary>
public sealed class RemoteFileCapTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("100 MB file")]
    [InlineData("endless device")]
    [InlineData("just over the cap")]
    public async Task A_remote_file_over_the_cap_fails_the_fetch_without_being_read_whole(string kind)
    {
        string path = _dir.File("remote-config.json");
        switch (kind)
        {
            case "100 MB file":
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.SetLength(100L * 1024 * 1024);
                }

                break;
            case "endless device":
                if (!File.Exists("/dev/zero"))
                {
                    return;
                }

                // An endless device gives no useful length, so checking the file size up front is
                // not enough: the reading itself has to stop.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // The filler alone is as long as the cap, and the 8 characters of JSON around it
                // push the file over. It is valid JSON, so only its size can fail it.
                File.WriteAllText(path, "{\"a\":\"" + new string('x', HttpRemoteConfigProvider.MaxBytes) + "\"}");
                break;
        }

        var provider = new FileRemoteConfigProvider(path);
        long before = GC.GetTotalAllocatedBytes();
        await Assert.ThrowsAsync<InvalidDataException>(() => provider.FetchAsync(TimeSpan.Zero));

        Assert.Equal(RemoteFetchStatus.Failure, provider.LastFetch.Status);
        Assert.Empty(provider.Values);
        // Total allocations do not shrink when memory is collected, so reading the 100 MB file
        // whole would show here even if the buffer were already freed. 16 MB leaves room for other
        // work in the process.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 16L * 1024 * 1024, "read far beyond the cap");
    }

    [Fact]
    public async Task A_file_under_the_cap_is_read()
    {
        string path = _dir.File("remote-config.json");
        File.WriteAllText(path, "{\"firstInterstitialDelayDay\":\"2\"}");
        var provider = new FileRemoteConfigProvider(path);
        await provider.FetchAsync(TimeSpan.Zero);
        provider.Activate();
        Assert.Equal("2", provider.Values["firstInterstitialDelayDay"]);
    }
}
