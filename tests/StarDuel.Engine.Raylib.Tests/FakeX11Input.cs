using System.Runtime.InteropServices;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>
/// Real pointer and key events sent through the X server's test extension, as a remote desktop or a
/// touchpad tap would send them: they reach the window the same way a person's do.
/// </summary>
internal sealed partial class FakeX11Input : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint display;

    private FakeX11Input(nint display) => this.display = display;

    public static FakeX11Input Open()
    {
        nint display = XOpenDisplay(0);
        Assert.True(display != 0, "no X display to send events to");
        return new FakeX11Input(display);
    }

    public void MovePointer(int screenX, int screenY) => Done(XTestFakeMotionEvent(display, -1, screenX, screenY, 0));

    public void LeftButton(bool down) => Done(XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0));

    /// <summary>A key by its X key symbol name, for example "space" or "a".</summary>
    public void Key(string keysym, bool down)
    {
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        Assert.True(code != 0, $"no key code for {keysym}");
        Done(XTestFakeKeyEvent(display, code, down ? 1 : 0, 0));
    }

    /// <summary>Waits until the server has handled every event sent so far, and then a little for the window to get them.</summary>
    public void Flush()
    {
        _ = XSync(display, 0);
        Thread.Sleep(50);
    }

    private static void Done(int status) => Assert.True(status != 0, "the X server refused the event");

    public void Dispose() => _ = XCloseDisplay(display);

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
