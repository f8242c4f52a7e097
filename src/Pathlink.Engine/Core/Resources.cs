using System.Text;

namespace Pathlink.Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, string text)
    {
        this.name = name;
        _text = text;
        bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    public override string ToString() => text;
}

/// <summary>
/// Resources by path over a registry of factories that the game fills at start-up. A factory runs
/// once; its result is cached. A missing path, a result of another type or a failing factory
/// gives null, never an exception.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    private static readonly List<Func<string, Type, object?>> Providers = new();
    private static readonly Dictionary<string, object?> ByPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object?> ByPathAndType = new();
    private static readonly Lock Gate = new();

    /// <summary>Registers the factory of one path (replacing an earlier one and its cached result).</summary>
    public static void Register(string path, Func<object?> factory)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Factories[path] = factory;
            ByPath.Remove(path);
            foreach (var key in ByPathAndType.Keys.Where(k => k.Item1 == path).ToList()) ByPathAndType.Remove(key);
        }
    }

    /// <summary>Registers a provider for a family of paths, asked in registration order when no exact path matches; null means "not mine".</summary>
    public static void RegisterProvider(Func<string, object?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        RegisterProvider((path, _) => provider(path));
    }

    /// <summary>
    /// Registers a provider that is also told the requested type, so one path can give, say, a
    /// texture to <c>Load&lt;Texture2D&gt;</c> and a sprite to <c>Load&lt;Sprite&gt;</c>.
    /// </summary>
    public static void RegisterProvider(Func<string, Type, object?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        lock (Gate)
        {
            Providers.Add(provider);
            // Paths that nobody served before may be served now.
            foreach (var key in ByPathAndType.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) ByPathAndType.Remove(key);
        }
    }

    /// <summary>The resource at the path as a <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Func<object?>? factory;
        lock (Gate)
        {
            if (Factories.TryGetValue(path, out factory))
            {
                if (ByPath.TryGetValue(path, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
            }
            else if (ByPathAndType.TryGetValue((path, type), out var cachedTyped))
            {
                return cachedTyped;
            }
        }

        if (factory != null)
        {
            object? made = Run(path, factory);
            lock (Gate) ByPath[path] = made;
            return type.IsInstanceOfType(made) ? made : null;
        }

        Func<string, Type, object?>[] providers;
        lock (Gate) providers = Providers.ToArray();
        object? found = null;
        foreach (var p in providers)
        {
            object? r = Run(path, () => p(path, type));
            if (r != null && type.IsInstanceOfType(r))
            {
                found = r;
                break;
            }
        }
        lock (Gate) ByPathAndType[(path, type)] = found;
        return found;
    }

    private static object? Run(string path, Func<object?> f)
    {
        try
        {
            return f();
        }
        catch (Exception e)
        {
            Debug.LogError($"resource '{path}' failed to load: {e}");
            return null;
        }
    }

    /// <summary>Forgets every factory, provider and cached result.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Factories.Clear();
            Providers.Clear();
            ByPath.Clear();
            ByPathAndType.Clear();
        }
    }
}
