using System.Collections;

namespace Pathlink.Engine;

/// <summary>
/// The enabled components of one kind, in the order they were enabled, for the systems that walk
/// them each frame (renderers, cameras, canvases...). Every such list registers itself here when it
/// is made, so one engine reset forgets them all; a kind of component needs no reset of its own.
/// </summary>
internal sealed class LiveList<T> : List<T> where T : Component
{
    public LiveList() => LiveLists.Register(this);

    /// <summary>Adds the component unless it is listed already; true when it was added.</summary>
    public bool Enter(T component)
    {
        if (Contains(component)) return false;
        Add(component);
        return true;
    }
}

/// <summary>The registry of every <see cref="LiveList{T}"/>.</summary>
internal static class LiveLists
{
    private static readonly List<IList> All = new();
    private static readonly Lock Gate = new();

    public static void Register(IList list)
    {
        lock (Gate) All.Add(list);
    }

    /// <summary>Empties every list (the engine reset).</summary>
    public static void ClearAll()
    {
        lock (Gate)
            foreach (var list in All) list.Clear();
    }
}
