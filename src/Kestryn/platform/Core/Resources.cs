namespace Kestryn.Platform;

/// <summary>
/// Assets by name ("Avatars/3", "CheckersTextures/checkers2", "Musics/chess001"): a registry the
/// content fills with values or with factories that make the asset on first use (then cached).
/// </summary>
public sealed class Resources
{
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly Runtime runtime;

    internal Resources(Runtime runtime) => this.runtime = runtime;

    public void Register(string name, object asset) { loaded[name] = asset; factories.Remove(name); }

    /// <summary>Registers a factory that makes the asset on first load.</summary>
    public void Register(string name, Func<object> factory) { factories[name] = factory; loaded.Remove(name); }

    public bool Contains(string name) => loaded.ContainsKey(name) || factories.ContainsKey(name);

    /// <summary>The asset of that name and type, or null (logged once) when there is none.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (!loaded.TryGetValue(name, out var asset) && factories.TryGetValue(name, out var f))
        {
            asset = f();
            loaded[name] = asset;
            factories.Remove(name);
        }
        if (asset is T t) return t;
        if (reportedMissing.Add(name))
            runtime.Services.Log.Warning(asset == null ? $"no resource \"{name}\"" : $"resource \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    public IEnumerable<string> Names => loaded.Keys.Concat(factories.Keys).OrderBy(n => n, StringComparer.Ordinal);
}
