namespace SteadyHaul.Engine.Storage;

/// <summary>
/// What the game does when the disk refuses a write (full, read-only, no permission, an I/O error): it goes on.
/// A failed write of a file is logged as one warning, not again until that file has been written once more;
/// the first failure of a run also raises one notice for the player (<see cref="TakeNotice"/>). The caller keeps
/// its data and tries again at its next save; the previous file and its backup stay as they were.
/// </summary>
public static class WriteFailures
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Failing = new(StringComparer.Ordinal);
    private static bool _noticeRaised;
    private static bool _noticePending;

    static WriteFailures()
    {
        Runtime.RegisterReset(() =>
        {
            lock (Gate)
            {
                Failing.Clear();
                _noticeRaised = false;
                _noticePending = false;
                Inject = null;
            }
        }, 160);
    }

    /// <summary>
    /// Test seam: asked with the full path before every write of a file in the data directory (the stores'
    /// files and the log); an exception it answers is thrown as if the disk had refused the write.
    /// </summary>
    public static Func<string, IOException?>? Inject { get; set; }

    /// <summary>True while some file's last write failed.</summary>
    public static bool AnyFailing
    {
        get
        {
            lock (Gate)
            {
                return Failing.Count > 0;
            }
        }
    }

    /// <summary>True once per run, after the first failed write: the game shows its notice then.</summary>
    public static bool TakeNotice()
    {
        lock (Gate)
        {
            bool pending = _noticePending;
            _noticePending = false;
            return pending;
        }
    }

    /// <summary>Throws what <see cref="Inject"/> answers for <paramref name="path"/>, if anything.</summary>
    public static void ThrowIfInjected(string path)
    {
        if (Inject?.Invoke(path) is { } failure)
        {
            throw failure;
        }
    }

    /// <summary>True for the exceptions a refused write raises (the ones a store catches and lives with).</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>Records a failed write of <paramref name="path"/>: one warning until it succeeds again.</summary>
    public static void Report(string path, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        bool first;
        lock (Gate)
        {
            first = Failing.Add(path);
            if (first && !_noticeRaised)
            {
                _noticeRaised = true;
                _noticePending = true;
            }
        }

        if (first)
        {
            Log.Warning($"storage: could not write {path}: {failure.Message}; the game goes on and tries again at the next save");
        }
    }

    /// <summary>Records a successful write of <paramref name="path"/>; a later failure is reported again.</summary>
    public static void Succeeded(string path)
    {
        lock (Gate)
        {
            if (Failing.Remove(path))
            {
                Log.Info($"storage: {path} written again");
            }
        }
    }
}
