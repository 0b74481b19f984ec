using System.Text.Json;

namespace SteadyHaul.Engine;

/// <summary>Whether the remote-configuration service can run on this device.</summary>
public enum RemoteConfigAvailability
{
    Available,
    UnavailableNoSource,
    UnavailableOther,
}

/// <summary>The service's state after its last fetch.</summary>
public enum RemoteFetchStatus
{
    NoFetchYet,
    Success,
    Failure,
    Pending,
}

/// <summary>Why the last fetch failed.</summary>
public enum RemoteFetchFailure
{
    None,
    Error,
    Throttled,
}

/// <summary>What the service knows about its last fetch.</summary>
public readonly record struct RemoteFetchInfo(RemoteFetchStatus Status, RemoteFetchFailure Failure, DateTime ThrottledEndTime);

/// <summary>
/// A remote-configuration service: check, fetch (asynchronous), activate, then read the active values as text.
/// Continuations of the returned tasks may run on any thread; callers post back to <see cref="MainThread"/>.
/// </summary>
public interface IRemoteConfigProvider
{
    Task<RemoteConfigAvailability> CheckAvailabilityAsync();

    /// <summary>Fetches fresh values when the cached ones are older than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteFetchInfo LastFetch { get; }

    /// <summary>Makes the fetched values the active ones.</summary>
    void Activate();

    /// <summary>The active values.</summary>
    IReadOnlyDictionary<string, string> Values { get; }
}

/// <summary>The remote-configuration service the game starts (the desktop host picks a file or a web address).</summary>
public static class RemoteConfig
{
    static RemoteConfig()
    {
        Runtime.RegisterReset(() => Provider = new UnavailableRemoteConfigProvider(), 800);
    }

    public static IRemoteConfigProvider Provider { get; set; } = new UnavailableRemoteConfigProvider();

    /// <summary>
    /// Reads a flat JSON object into texts: strings as they are, numbers as written (invariant), true and false
    /// in lower case; nested values keep their JSON text.
    /// </summary>
    public static Dictionary<string, string> ParseValues(string json)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("remote configuration must be a JSON object");
        }

        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? string.Empty,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => string.Empty,
                _ => p.Value.GetRawText(),
            };
        }

        return values;
    }
}

/// <summary>Base of the desktop providers: the fetch produces a text map, activation publishes it.</summary>
public abstract class TextRemoteConfigProvider : IRemoteConfigProvider
{
    private Dictionary<string, string>? _fetched;
    private IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();

    public RemoteFetchInfo LastFetch { get; private set; } = new(RemoteFetchStatus.NoFetchYet, RemoteFetchFailure.None, default);

    public IReadOnlyDictionary<string, string> Values => _active;

    public abstract Task<RemoteConfigAvailability> CheckAvailabilityAsync();

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        LastFetch = new RemoteFetchInfo(RemoteFetchStatus.Pending, RemoteFetchFailure.None, default);
        try
        {
            string json = await ReadAsync().ConfigureAwait(false);
            _fetched = RemoteConfig.ParseValues(json);
            LastFetch = new RemoteFetchInfo(RemoteFetchStatus.Success, RemoteFetchFailure.None, default);
        }
        catch (Exception)
        {
            LastFetch = new RemoteFetchInfo(RemoteFetchStatus.Failure, RemoteFetchFailure.Error, default);
            throw;
        }
    }

    public void Activate()
    {
        if (_fetched is not null)
        {
            _active = _fetched;
        }
    }

    protected abstract Task<string> ReadAsync();
}

/// <summary>Values from a JSON file (remote-config.json in the data directory).</summary>
public sealed class FileRemoteConfigProvider(string path) : TextRemoteConfigProvider
{
    public string FilePath { get; } = path;

    public override Task<RemoteConfigAvailability> CheckAvailabilityAsync()
        => Task.FromResult(File.Exists(FilePath) ? RemoteConfigAvailability.Available : RemoteConfigAvailability.UnavailableNoSource);

    protected override async Task<string> ReadAsync()
    {
        // Read no more than the https source may send: a huge file is refused, never loaded whole.
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        if (stream.Length > HttpRemoteConfigProvider.MaxBytes)
        {
            throw new InvalidDataException($"{FilePath} is larger than {HttpRemoteConfigProvider.MaxBytes} bytes");
        }

        // The length of a device or a pipe says nothing: stop reading past the limit whatever it claimed.
        using var reader = new StreamReader(stream);
        var text = new System.Text.StringBuilder();
        char[] buffer = new char[16 * 1024];
        int read;
        while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            text.Append(buffer, 0, read);
            if (text.Length > HttpRemoteConfigProvider.MaxBytes)
            {
                throw new InvalidDataException($"{FilePath} is larger than {HttpRemoteConfigProvider.MaxBytes} bytes");
            }
        }

        return text.ToString();
    }
}

/// <summary>Values downloaded once from an https address, with a timeout.</summary>
public sealed class HttpRemoteConfigProvider : TextRemoteConfigProvider
{
    /// <summary>The largest configuration read from either source: it is a few hundred bytes; anything far larger is not ours.</summary>
    public const int MaxBytes = 256 * 1024;

    private readonly HttpClient _client;

    public HttpRemoteConfigProvider(Uri url, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout;
        _client.MaxResponseContentBufferSize = MaxBytes;
    }

    public Uri Url { get; }

    public override Task<RemoteConfigAvailability> CheckAvailabilityAsync()
        => Task.FromResult(Url.Scheme == Uri.UriSchemeHttps ? RemoteConfigAvailability.Available : RemoteConfigAvailability.UnavailableOther);

    protected override async Task<string> ReadAsync()
    {
        using HttpResponseMessage response = await _client.GetAsync(Url).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}

/// <summary>No source of remote values: the prerequisites are never available.</summary>
public sealed class UnavailableRemoteConfigProvider : IRemoteConfigProvider
{
    public RemoteFetchInfo LastFetch => new(RemoteFetchStatus.NoFetchYet, RemoteFetchFailure.None, default);

    public IReadOnlyDictionary<string, string> Values { get; } = new Dictionary<string, string>();

    public Task<RemoteConfigAvailability> CheckAvailabilityAsync() => Task.FromResult(RemoteConfigAvailability.UnavailableNoSource);

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.FromException(new InvalidOperationException("remote configuration is not available"));

    public void Activate()
    {
    }
}
