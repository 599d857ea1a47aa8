namespace StarDuel.Engine.Rendering;

/// <summary>Something drawn in the world through the camera. Drawables are drawn by sorting order, then in creation order.</summary>
internal interface IWorldDrawable
{
    int SortingOrder { get; }

    /// <summary>Creation order, which breaks ties between equal sorting orders.</summary>
    long Sequence { get; }

    /// <summary>Adds the drawable's commands for this view (nothing when hidden).</summary>
    void Emit(DrawList list, in CameraView view);
}

internal static class DrawSequence
{
    private static long next;

    public static long Next() => Interlocked.Increment(ref next);
}
