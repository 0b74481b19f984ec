/*
 * Runs the game to its first level, makes the disk writes fail, and follows what the player sees
 * and what stays on disk. WriteFailures.Inject switches the fault on and off, and host.Step gives
 * the game frames in which to save. The tips are collected by wrapping the current window service,
 * which has to happen after start-up has installed it.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>A disk that fills up while the game runs: play goes on, the player is told once, nothing saved is lost.</summary>
public sealed class FullDiskPlayTests : IDisposable
{
    private readonly StartUpRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Saves_on_a_full_disk_tell_the_player_once_and_reach_the_disk_once_it_has_room()
    {
        _run.ClearData();
        Launch launch = _run.Start();
        Assert.True(launch.StartUpComplete);
        GameHost host = _run.Host!;
        var tips = new List<string>();
        GameContext.Current.Windows = new ListenedWindows(GameContext.Current.Windows, (name, id, para) =>
        {
            if (name == "CommonWindow" && id == CommonWindowMsg.ShowTip && para is string text)
            {
                tips.Add(text);
            }
        });

        GameData data = GameData.Singleton;
        data.curLevel = 5;
        RecordSaver.Instance!.SaveNow();
        // The bytes of the last good save, compared later to show that failed writes leave the
        // file untouched.
        byte[] saved = File.ReadAllBytes(_run.DataFile(SecurePrefs.FileName));

        WriteFailures.Inject = _ => new IOException("No space left on device", 28);
        // Three level changes with five frames each give 15 frames of failing saves, yet just one
        // tip may appear.
        for (int level = 6; level <= 8; level++)
        {
            data.curLevel = level;
            for (int f = 0; f < 5; f++)
            {
                host.Step(1f / 60f);
            }
        }

        Assert.Equal([RecordSaver.WriteFailedTip], tips);
        Assert.Equal(saved, File.ReadAllBytes(_run.DataFile(SecurePrefs.FileName)));
        Assert.DoesNotContain(_run.Logs.Lines, l => l.Level == LogLevel.Error);

        WriteFailures.Inject = null;
        data.curLevel = 9;
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        // Reading the record back as a new process shows that level 9 reached the disk and not
        // only memory.
        Assert.Equal(9, LoadAgain());
        Assert.Single(tips);
    }

    private int LoadAgain()
    {
        _run.NewProcess();
        Assert.True(global::Data.Containers.GameDataManager.LoadBundle(File.ReadAllBytes(Data.DataFixtures.ShippedBundlePath)));
        GameData.Singleton.Load();
        return GameData.Singleton.curLevelValue;
    }
}
