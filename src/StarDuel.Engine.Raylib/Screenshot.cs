namespace StarDuel.Engine.Raylib;

/// <summary>Saves what has been drawn so far in this frame as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Returns null on success, else why it failed.</summary>
    public static string? Save(string path)
    {
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"screenshot file '{path}' must end in .png";
        }
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        // Drawing is batched until the frame ends; flush it so the picture holds everything drawn so far.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return Raylib_cs.Raylib.ExportImage(image, full) ? null : $"could not write '{full}'";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
