namespace Pathlink.Engine;

/// <summary>
/// Something the drawing backend uploads on first use (a texture or a mesh). Each has a unique id;
/// <see cref="Version"/> grows whenever its data changes so the backend re-uploads it; when it is
/// released its id is queued in <see cref="GpuResources"/> and the backend frees the copy it holds.
/// </summary>
public abstract class GpuResource
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string name { get; set; } = "";
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }

    /// <summary>Marks the data as changed: the backend uploads it again before the next draw.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Frees the backend's copy. The object must not be drawn afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        GpuResources.QueueRelease(Id);
    }
}

/// <summary>Ids of released resources, drained by the backend once per frame.</summary>
public static class GpuResources
{
    private static readonly Queue<int> Pending = new();
    private static readonly Lock Gate = new();

    internal static void QueueRelease(int id)
    {
        lock (Gate) Pending.Enqueue(id);
    }

    /// <summary>
    /// Raised by the drawing backend once a scene has settled (a few frames in), just before it
    /// returns that scene's start-up garbage to the system: whoever holds pictures that can be
    /// made again drops the pixels it holds but has not had drawn (see <see cref="Texture2D.DropPixels"/>).
    /// </summary>
    public static event Action? Trimming;

    /// <summary>Tells the holders of pictures to drop what they need not hold (the backend calls it).</summary>
    public static void Trim() => Trimming?.Invoke();

    /// <summary>Takes every id released since the last call.</summary>
    public static IReadOnlyList<int> DrainReleased()
    {
        lock (Gate)
        {
            // Most frames release nothing: those allocate nothing either.
            if (Pending.Count == 0) return [];
            var list = new List<int>(Pending);
            Pending.Clear();
            return list;
        }
    }
}
