using System.Numerics;
using System.Runtime.InteropServices;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Every left-button press and release of the window, in order, with the pointer's position at that moment.
/// The window library itself keeps only the button's state at the end of each frame, which loses a press and
/// release that arrive together (a quick tap, a touchpad's tap-to-click, a remote desktop). This puts a
/// callback in front of the library's own, which still runs first, so its state stays as it was.
/// There is one window per process, so the queue is one too.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly List<(bool Down, Vector2 Position)> Pending = [];
    private static delegate* unmanaged<nint, int, int, int, void> libraryCallback;

    /// <summary>Puts the queue's callback on the open window; false where the library's windowing layer cannot be reached.</summary>
    public static bool TryInstall()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            return false;
        }
        var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
            LocalSymbols.Find(exported, "GetWindowHandle", "glfwSetMouseButtonCallback");
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (setCallback == null || window == 0)
        {
            return false;
        }
        Pending.Clear();
        libraryCallback = setCallback(window, &OnButton);
        return true;
    }

    /// <summary>The presses and releases since the last call, oldest first.</summary>
    public static void Drain(List<(bool Down, Vector2 Position)> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (libraryCallback != null)
        {
            libraryCallback(window, button, action, mods);
        }
        if (button == LeftButton)
        {
            Pending.Add((action == Press, Raylib_cs.Raylib.GetMousePosition()));
        }
    }
}
