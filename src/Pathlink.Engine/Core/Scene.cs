namespace Pathlink.Engine;

/// <summary>A loaded scene: the objects its builder made, and those created while it was active.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly int handle;

    internal Scene(int handle, string name)
    {
        this.handle = handle;
        this.name = name;
    }

    public string name { get; }

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    internal static readonly Scene DontDestroyOnLoadScene = new(-1, "DontDestroyOnLoad");

    public bool IsValid() => handle != 0;

    /// <summary>True while this is the active scene (or the scene of surviving objects).</summary>
    public bool isLoaded => handle == -1 || (handle != 0 && handle == SceneManager.activeScene.handle);

    /// <summary>The objects of this scene that have no parent, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => World.RootsOf(this);

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;
    public override string ToString() => name ?? "";
}
