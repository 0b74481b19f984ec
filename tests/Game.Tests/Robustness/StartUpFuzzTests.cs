using System.Diagnostics;
using System.Globalization;
using System.Text;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of what start-up reads from outside (the saved record, the settings, the remote values and
/// the table bundle), fed through start-up in this process. Whatever the damage: nothing throws, the game reaches
/// its first level (or, when the bundle leaves no level to play, reports that start-up failed), and a record whose
/// backup is good never comes back older than that backup, not even after the saves that follow.
/// </summary>
public sealed class StartUpFuzzTests : IDisposable
{
    private const int Mutations = 2400;

    // Every this many rounds runs the whole start-up to the first level; the others run its loading steps
    // (settings, services, remote values, bundle, record) without building the level, which is what keeps the
    // test within seconds.
    private const int FullStartEvery = 8;

    private const int SavedLevel = 13;
    private const long SavedCoins = 4321;

    private static readonly string[] HostileValues =
    [
        "2147483647", "-2147483647", "-2147483648", "9223372036854775807", "1e309", "-1e309", "NaN", "Infinity", "",
        "-1", "0", "101", "1.5", "0x10", new string('9', 400), "\"quoted\"", "null",
    ];

    private readonly StartUpRun _run = new();
    private readonly byte[] _shippedBundle = File.ReadAllBytes(Data.DataFixtures.ShippedBundlePath);

    private enum Input
    {
        RecordBytes,
        RecordText,
        RecordEntry,
        Settings,
        Remote,
        Bundle,
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Mutated_inputs_never_stop_start_up_nor_lose_a_backed_up_record()
    {
        (string record, byte[] key) = MakeRealRecord();
        string settings = SettingsText();
        string remote = RemoteText();
        bool strict = Faults.Strict;
        Faults.Strict = false; // damaged input is meant to log errors; what must not happen is checked below
        var rng = new Random(20261225);
        var watch = Stopwatch.StartNew();
        int fullStarts = 0, failedStarts = 0;
        try
        {
            for (int i = 0; i < Mutations; i++)
            {
                var input = (Input)(i % 6);
                string what = $"mutation {i} of {input}";
                Prepare(input, rng, record, key, settings, remote, out bool recordUsable);
                _run.Logs.Clear();
                // Each round mutates every input once; every FullStartEvery-th round (and, for the bundle, one more
                // round in between) goes through the whole start-up.
                int round = i / 6;
                bool full = round % FullStartEvery == 0 || (input == Input.Bundle && round % FullStartEvery == FullStartEvery / 2);

                int level;
                try
                {
                    if (full)
                    {
                        fullStarts++;
                        Launch launch = _run.Start();
                        if (launch.StartUpFailed)
                        {
                            // Only a bundle can leave the game with nothing to play, and it says so.
                            Assert.True(input == Input.Bundle, what + ": start-up failed: " + FirstError());
                            failedStarts++;
                            AssertNoThrownHook(what);
                            continue;
                        }

                        Assert.True(launch.StartUpComplete && Battle.Instance is { isLoad: true }, what + ": no first level");
                        _run.AwaitRemoteConfig();
                        ReadRemoteValues();
                        level = GameData.Singleton.curLevelValue;
                    }
                    else
                    {
                        level = LoadWithoutLevel(input);
                    }

                    AssertNoThrownHook(what);
                    if (recordUsable)
                    {
                        Assert.True(level >= SavedLevel, $"{what}: the record came back at level {level}, its backup holds {SavedLevel}");

                        // The saves of this start never put a record made from defaults over the good copy.
                        GameData.Singleton.Save();
                        GameData.Singleton.Save();
                        _run.NewProcess();
                        Assert.True(GameDataManager.LoadBundle(_shippedBundle));
                        GameData.Singleton.Load();
                        Assert.True(GameData.Singleton.curLevelValue >= SavedLevel, $"{what}: after two saves the record is at level {GameData.Singleton.curLevelValue}");
                    }
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    throw new InvalidOperationException(what + " threw", e);
                }
            }
        }
        finally
        {
            Faults.Clear();
            Faults.Strict = strict;
        }

        Assert.True(fullStarts >= Mutations / 6 / FullStartEvery * 6, "full start-ups: " + fullStarts);
        Console.WriteLine($"start-up fuzz: {Mutations} mutations, {fullStarts} full start-ups ({failedStarts} without a level), {watch.Elapsed.TotalSeconds:F1} s");
    }

    // The loading steps of start-up on the prepared files, without building the level; answers the level loaded.
    private int LoadWithoutLevel(Input input)
    {
        _run.NewProcess();
        var host = new GameHost();
        ServiceSetup.Install(Settings.Current, headless: true);
        bool bundle = GameDataManager.LoadBundle(File.ReadAllBytes(_run.BundlePath));
        if (!bundle)
        {
            Assert.Equal(Input.Bundle, input);
            GameDataManager.LoadBundle(_shippedBundle);
        }

        GameData.Singleton.Load();
        if (input == Input.Remote)
        {
            RemoteConfigManager.Init();
            for (int f = 0; f < 200 && (!RemoteConfigManager.isInit || RemoteConfig.Provider.LastFetch.Status is RemoteFetchStatus.Pending or RemoteFetchStatus.NoFetchYet); f++)
            {
                Thread.Sleep(1);
                host.Step(1f / 60f);
            }

            host.Step(1f / 60f);
            ReadRemoteValues();
        }

        return GameData.Singleton.curLevelValue;
    }

    // Every reader of the remote values the game has, with the defaults it uses.
    private static void ReadRemoteValues()
    {
        _ = AdsIDs.RewardedID;
        foreach (string key in new[] { RemoteConfigID.DeadChaye, RemoteConfigID.NextLevelChaye, RemoteConfigID.ShopExitChaye, RemoteConfigID.SlotsExitChaye })
        {
            WindowCalls.ExitInterstitial(key, 50);
        }

        SdkManager.Instance?.ShowInterstitialWitchCheck(AdsIDs.InterstitialID);
        _ = RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ShowWithoutAdsDelayTime, 1.5f);
        _ = RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.NoSpecialSceneLevelCountLow, 3);
        _ = RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ToggleWinCash, false);
    }

    private void Prepare(Input input, Random rng, string record, byte[] key, string settings, string remote, out bool recordUsable)
    {
        _run.ClearData();
        File.WriteAllBytes(_run.DataFile(SecurePrefs.KeyFileName), key);
        File.WriteAllBytes(_run.BundlePath, _shippedBundle);
        _run.WriteRecord(record);
        recordUsable = true;
        switch (input)
        {
            case Input.RecordBytes:
                _run.WriteRecord(record);
                string data = _run.DataFile(SecurePrefs.FileName);
                File.WriteAllBytes(data, Mutate(File.ReadAllBytes(data), rng));
                break;
            case Input.RecordText:
                _run.WriteRecord(MutateRecordText(record, rng));
                break;
            case Input.RecordEntry:
                _run.NewProcess();
                SecurePrefs.DeleteKey(StartUpRun.RecordKey);
                SecurePrefs.SetString("other", "kept");
                SecurePrefs.Flush();
                break;
            case Input.Settings:
                _run.WriteRecord(record);
                File.WriteAllText(_run.DataFile(Settings.FileName), MutateText(settings, rng));
                break;
            case Input.Remote:
                _run.WriteRecord(record);
                File.WriteAllText(_run.DataFile(RemoteConfigSettings.FileName), rng.Next(3) == 0 ? MutateText(remote, rng) : HostileRemote(remote, rng));
                break;
            default:
                _run.WriteRecord(record);
                File.WriteAllBytes(_run.BundlePath, Mutate(_shippedBundle, rng));
                break;
        }
    }

    // A record the game itself saved: level 13 with coins, after a first launch.
    private (string Record, byte[] Key) MakeRealRecord()
    {
        _run.ClearData();
        File.WriteAllBytes(_run.BundlePath, _shippedBundle);
        Launch launch = _run.Start();
        Assert.True(launch.StartUpComplete);
        GameData data = GameData.Singleton;
        data.curLevel = SavedLevel;
        data.AddStatisticCount(DataID.CoinCount, SavedCoins, false);
        data.Save();
        string text = SecurePrefs.GetString(StartUpRun.RecordKey)!;
        Assert.Contains("\"curLevel\",\"value\":\"13\"", text, StringComparison.Ordinal);
        return (text, File.ReadAllBytes(_run.DataFile(SecurePrefs.KeyFileName)));
    }

    private static string SettingsText() => """
        {
          "ads": { "fill": true, "appKey": "5d3b1f0a7c9e4b2d8a6f1e3c5b7d9a0f", "bannerPlacementId": "1001" },
          "remoteConfig": { "url": "", "timeoutSeconds": 10 },
          "analytics": { "attributionDevKey": "sHdEsKtOp00aTtRiB00kEy", "socialAppId": "steady-haul-desktop" },
          "graphics": { "quality": "auto" }
        }
        """;

    private static string RemoteText()
    {
        var values = new Dictionary<string, string>
        {
            [AdsIDs.firstInterstitialDelayDay] = "1",
            [AdsIDs.firstInterstitialDelayTime] = "60",
            [RemoteConfigID.ChayeInterval] = "30",
            [RemoteConfigID.DeadChaye] = "50",
            [RemoteConfigID.NextLevelChaye] = "50",
            [RemoteConfigID.ShopExitChaye] = "30",
            [RemoteConfigID.SlotsExitChaye] = "30",
            [RemoteConfigID.NewUserLevel] = "6",
            [RemoteConfigID.NoSpecialSceneLevelCountLow] = "2",
            [RemoteConfigID.NoSpecialSceneLevelCountHigh] = "4",
            [RemoteConfigID.ShowWithoutAdsDelayTime] = "1.5",
            [RemoteConfigID.ToggleWinCash] = "true",
        };
        return "{" + string.Join(",", values.Select(p => $"\"{p.Key}\":\"{p.Value}\"")) + "}";
    }

    // The remote file with some values replaced by the extremes a misconfigured service could send.
    private static string HostileRemote(string remote, Random rng)
    {
        var values = RemoteConfig.ParseValues(remote);
        foreach (string k in values.Keys.ToArray())
        {
            if (rng.Next(3) == 0)
            {
                values[k] = HostileValues[rng.Next(HostileValues.Length)];
            }
        }

        return System.Text.Json.JsonSerializer.Serialize(values);
    }

    // The level's own digits are left alone: a record whose level text reads as another number is another valid
    // record, not a damaged one. Everything else (keys, quotes, other values, the structure) may break.
    private static string MutateRecordText(string record, Random rng)
    {
        const string levelEntry = "\"curLevel\",\"value\":\"";
        int digits = record.IndexOf(levelEntry, StringComparison.Ordinal) + levelEntry.Length;
        for (int attempt = 0; ; attempt++)
        {
            string mutated = MutateText(record, rng);
            bool levelIntact = mutated.Length > digits + 2 && mutated.AsSpan(0, digits + 2).SequenceEqual(record.AsSpan(0, digits + 2))
                               ? !char.IsAsciiDigit(mutated[digits + 2])
                               : !mutated.Contains(levelEntry + "1", StringComparison.Ordinal) && !mutated.Contains(levelEntry + "3", StringComparison.Ordinal);
            if (levelIntact || attempt > 50)
            {
                return mutated;
            }
        }
    }

    private static string MutateText(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(6))
            {
                case 0: sb[at] = (char)rng.Next(1, 0x3000); break;
                case 1: sb.Remove(at, Math.Min(sb.Length - at, 1 + rng.Next(12))); break;
                case 2: sb.Insert(at, "\"{}[],:\\0-9"[rng.Next(11)]); break;
                case 3: sb.Length = at; break;
                case 4: sb.Insert(at, sb.ToString(at, Math.Min(sb.Length - at, 1 + rng.Next(40)))); break;
                default: sb[at] = "\"{}[],:\\"[rng.Next(8)]; break;
            }
        }

        return sb.ToString();
    }

    private static byte[] Mutate(byte[] bytes, Random rng)
    {
        var list = new List<byte>(bytes);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && list.Count > 0; e++)
        {
            int at = rng.Next(list.Count);
            switch (rng.Next(6))
            {
                case 0: list[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: list[at] = (byte)rng.Next(256); break;
                case 2: list.RemoveRange(at, Math.Min(list.Count - at, 1 + rng.Next(16))); break;
                case 3: list.RemoveRange(at, list.Count - at); break;
                case 4:
                    byte[] extreme = BitConverter.GetBytes(rng.Next(2) == 0 ? int.MaxValue : int.MinValue);
                    for (int k = 0; k < 4 && at + k < list.Count; k++)
                    {
                        list[at + k] = extreme[3 - k];
                    }

                    break;
                default: list.InsertRange(at, list.GetRange(at, Math.Min(list.Count - at, 1 + rng.Next(24)))); break;
            }
        }

        return [.. list];
    }

    // A hook, callback or routine that threw is logged with its stack; damaged data may log errors, never that.
    private void AssertNoThrownHook(string what)
    {
        foreach ((LogLevel level, string message) in _run.Logs.Lines)
        {
            Assert.False(level == LogLevel.Error && message.Contains("\n   at ", StringComparison.Ordinal), what + ": " + message);
        }
    }

    private string FirstError() => _run.Logs.Lines.FirstOrDefault(l => l.Level == LogLevel.Error).Message ?? "(no error line)";
}
