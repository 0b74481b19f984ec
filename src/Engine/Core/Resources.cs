using System.Text;

namespace SteadyHaul.Engine;

/// <summary>A text or binary file loaded from the resources root.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is skipped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>
/// Loads resources by relative path: prefab templates made by registered builders, and files under the
/// resources root (the assets folder next to the executable). Bad paths are refused, never followed.
/// </summary>
public static class Resources
{
    /// <summary>Extensions tried, in order, when a path names a file without its extension.</summary>
    private static readonly string[] ProbeExtensions = [".bytes", ".txt", ".json", ".png", ".jpg", ".wav", ".ogg", ".mp3", ".ttf", ".otf"];

    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), object> Assets = [];
    private static readonly Dictionary<Type, Func<string, string, object?>> Factories = [];
    private static readonly HashSet<string> Building = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Resident = new(StringComparer.Ordinal);
    private static string _root = Path.Combine(AppContext.BaseDirectory, "assets");

    static Resources()
    {
        Runtime.RegisterReset(ResetState, 950);
    }

    /// <summary>The folder that file resources are read from.</summary>
    public static string Root
    {
        get => _root;
        set
        {
            _root = Path.GetFullPath(value);
            Assets.Clear();
        }
    }

    /// <summary>Registers (or replaces) the builder of the prefab at <paramref name="path"/>.</summary>
    public static void RegisterPrefab(string path, Func<GameObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!IsValidPath(path))
        {
            throw new ArgumentException($"invalid resource path '{path}'", nameof(path));
        }

        Builders[path] = builder;
        if (Templates.Remove(path, out GameObject? old))
        {
            World.DestroyImmediate(old);
        }
    }

    public static bool HasPrefab(string path) => Builders.ContainsKey(path);

    /// <summary>Prefab templates built and cached now.</summary>
    public static int TemplateCount => Templates.Count;

    /// <summary>
    /// Builds the template at <paramref name="path"/> now and keeps it for the run: <see cref="UnloadUnusedAssets"/>
    /// leaves it alone, so content prepared before play is never built a second time, and its first copy finds
    /// its kinds of component known. Null (with the error line) when the path has no prefab or its builder failed.
    /// </summary>
    public static GameObject? Preload(string path)
    {
        GameObject? t = Load<GameObject>(path);
        if (t is not null && Resident.Add(path))
        {
            // One copy made and dropped at once, off the scene: what copying its kinds of component costs the
            // first time (their field tables, fresh defaults and hooks) is paid here and not in play.
            GameObject copy;
            using (World.BeginTemplate())
            {
                copy = Cloner.Instantiate(t, null, false);
            }

            World.DestroyImmediate(copy);
        }

        return t;
    }

    public static IEnumerable<string> PrefabPaths => Builders.Keys;

    /// <summary>
    /// Lets a backend turn files into assets of type T (textures, sounds, fonts). The loader gets the resource
    /// path and the full file path and answers the asset or null.
    /// </summary>
    public static void RegisterAssetFactory<T>(Func<string, string, T?> loader) where T : class
    {
        Factories[typeof(T)] = (p, f) => loader(p, f);
    }

    /// <summary>
    /// A resource path is a relative name made of letters, digits, '_', '/', '.', ' ' and '-', with no '..'
    /// segment, no empty segment and no leading or trailing slash.
    /// </summary>
    public static bool IsValidPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260)
        {
            return false;
        }

        foreach (char c in path)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '/' or '.' or ' ' or '-';
            if (!ok)
            {
                return false;
            }
        }

        if (path[0] == '/' || path[^1] == '/' || path[0] == ' ')
        {
            return false;
        }

        foreach (string seg in path.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Loads a prefab template (<see cref="GameObject"/>), a <see cref="TextAsset"/>, or a backend asset.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!IsValidPath(path))
        {
            Fail(path);
            return null;
        }

        if (typeof(T) == typeof(GameObject) || typeof(T) == typeof(EngineObject) || typeof(T) == typeof(object))
        {
            GameObject? prefab = LoadPrefab(path, out bool failed);
            if (prefab is not null)
            {
                return prefab as T;
            }

            if (failed)
            {
                return null; // the builder's failure is logged, once
            }

            if (typeof(T) == typeof(GameObject))
            {
                Fail(path);
                return null;
            }
        }

        if (Assets.TryGetValue((typeof(T), path), out object? cached))
        {
            return (T)cached;
        }

        string? file = ResolveFile(path);
        if (file is null)
        {
            Fail(path);
            return null;
        }

        object? asset = null;
        try
        {
            if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(EngineObject) || typeof(T) == typeof(object))
            {
                asset = new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file));
            }
            else if (typeof(T) == typeof(byte[]))
            {
                asset = File.ReadAllBytes(file);
            }
            else if (Factories.TryGetValue(typeof(T), out Func<string, string, object?>? factory))
            {
                asset = factory(path, file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"load res error:{path} ({e.Message})");
            return null;
        }

        if (asset is not T typed)
        {
            Fail(path);
            return null;
        }

        Assets[(typeof(T), path)] = typed;
        return typed;
    }

    /// <summary>Loads any resource: a prefab template first, else a file as a <see cref="TextAsset"/>.</summary>
    public static EngineObject? Load(string path) => Load<EngineObject>(path);

    /// <summary>The bytes of a file resource, or null with the error line.</summary>
    public static byte[]? LoadBytes(string path) => Load<TextAsset>(path)?.Bytes;

    /// <summary>True when a prefab or file exists at the path (no error line).</summary>
    public static bool Exists(string path) => IsValidPath(path) && (Builders.ContainsKey(path) || ResolveFile(path) is not null);

    /// <summary>The full file path of a file resource inside the root, or null. Never leaves the root.</summary>
    public static string? ResolveFile(string path)
    {
        if (!IsValidPath(path))
        {
            return null;
        }

        string root = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return null;
        }

        if (File.Exists(full))
        {
            return full;
        }

        foreach (string ext in ProbeExtensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }

        return null;
    }

    /// <summary>The template built by the path's prefab builder; <paramref name="failed"/> when a builder failed and said so.</summary>
    private static GameObject? LoadPrefab(string path, out bool failed)
    {
        failed = false;
        if (Templates.TryGetValue(path, out GameObject? t) && !t.IsDestroyed)
        {
            return t;
        }

        if (!Builders.TryGetValue(path, out Func<GameObject>? builder))
        {
            return null;
        }

        if (!Building.Add(path))
        {
            Log.Error($"load res error:{path} (prefab builds itself)");
            failed = true;
            return null;
        }

        try
        {
            GameObject built;
            using (World.BeginTemplate())
            {
                built = builder();
            }

            if (!built.IsTemplate)
            {
                throw new InvalidOperationException($"prefab builder for '{path}' returned a live object");
            }

            built.Name = Path.GetFileName(path);
            Templates[path] = built;
            return built;
        }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            Log.Error($"load res error:{path} ({e.GetType().Name}: {e.Message})");
            failed = true;
            return null;
        }
        finally
        {
            Building.Remove(path);
        }
    }

    private static void Fail(string? path) => Log.Error("load res error:" + path);

    /// <summary>Drops cached templates and assets (builders stay registered).</summary>
    public static void ClearCache()
    {
        Templates.Clear();
        Resident.Clear();
        Assets.Clear();
    }

    /// <summary>
    /// Drops the cached prefab templates (all but the preloaded ones) and the file assets the loader made itself
    /// (text and bytes); whatever a caller still holds stays alive, the rest is left to the collector and is loaded
    /// again on next use.
    /// Assets made by backend factories are kept: their native handles belong to the backend.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        foreach (string path in Templates.Keys.ToArray())
        {
            if (!Resident.Contains(path))
            {
                Templates.Remove(path);
            }
        }

        foreach ((Type type, string path) key in Assets.Keys.ToArray())
        {
            if (key.type == typeof(TextAsset) || key.type == typeof(byte[]) || key.type == typeof(EngineObject) || key.type == typeof(object))
            {
                Assets.Remove(key);
            }
        }
    }

    private static void ResetState()
    {
        Templates.Clear();
        Assets.Clear();
        Building.Clear();
        Resident.Clear();
    }
}
