using System.Numerics;
using StarDuel.Engine.Input;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// Pointer routing, each pointer id on its own (a finger on the joystick and one on the fire button do not meet):
/// <list type="bullet">
/// <item>A press hits the topmost visible graphic under it that blocks the pointer (last drawn, see
/// <see cref="UiTree"/>), within its scroll list's view. From that graphic's object upward, the first object
/// with a live press, release or click handler takes the press, and the first with a drag handler takes the drags.
/// A press on nothing, or on a graphic without handlers above it, goes nowhere and does not reach the world below.</item>
/// <item>The drags of a press go to its drag taker for every move, wherever the pointer is. When the drag taker is
/// not the press taker (a list behind a row button), drags start only once the pointer has moved
/// <see cref="DragThreshold"/> pixels, and then the press no longer counts as a click.</item>
/// <item>The release goes to the press taker wherever it happens; it is also a click when the release point hits
/// the same taker.</item>
/// <item>A press gives the keyboard focus to the text field it lands in, or takes it away.</item>
/// </list>
/// Handlers are behaviours that are enabled on active objects at the moment of each event.
/// </summary>
internal sealed class UiPointerRouter
{
    public const float DragThreshold = 10;

    private readonly Dictionary<int, Press> presses = [];

    public void Route(Device device, UiSystem system, PointerEvent pointer)
    {
        switch (pointer.Phase)
        {
            case PointerPhase.Down:
                if (presses.ContainsKey(pointer.PointerId))
                {
                    Release(device, pointer with { Phase = PointerPhase.Up });
                }
                PressAt(device, system, pointer);
                break;
            case PointerPhase.Move:
                Drag(pointer);
                break;
            case PointerPhase.Up:
                Release(device, pointer);
                break;
        }
    }

    public static void Scroll(Device device, Vector2 position, float amount)
    {
        var hit = HitTest(device, position);
        foreach (var handler in HandlersAbove<IUiScroll>(hit))
        {
            handler.Scroll(position, amount);
            return;
        }
    }

    private void PressAt(Device device, UiSystem system, PointerEvent pointer)
    {
        var hit = HitTest(device, pointer.Position);
        var pressTaker = FirstAbove(hit, static o => Has<IUiPointerDown>(o) || Has<IUiPointerUp>(o) || Has<IUiClick>(o));
        var dragTaker = FirstAbove(hit, Has<IUiPointerDrag>);
        var field = FirstAbove(hit, Has<UiTextField>)?.GetComponent<UiTextField>();
        if (field is not null)
        {
            field.Focus();
        }
        else
        {
            system.Focus(null);
        }

        var press = new Press(pressTaker, dragTaker, pointer.Position) { Dragging = dragTaker is not null && dragTaker == pressTaker };
        presses[pointer.PointerId] = press;
        var e = new UiPointerEvent(pointer.PointerId, pointer.Position, pointer.Position, Vector2.Zero);
        foreach (var handler in Live<IUiPointerDown>(pressTaker))
        {
            handler.PointerDown(e);
        }
    }

    private void Drag(PointerEvent pointer)
    {
        if (!presses.TryGetValue(pointer.PointerId, out var press) || pointer.Position == press.Last)
        {
            return;
        }
        var delta = pointer.Position - press.Last;
        press.Last = pointer.Position;
        if (press.DragTaker is null)
        {
            return;
        }
        if (!press.Dragging)
        {
            if (Vector2.Distance(pointer.Position, press.Start) < DragThreshold)
            {
                return;
            }
            press.Dragging = true;
            press.ClickCancelled = true;
            // The first drag carries the whole way moved so far, so a list follows the finger exactly.
            delta = pointer.Position - press.Start;
        }
        var e = new UiPointerEvent(pointer.PointerId, pointer.Position, press.Start, delta);
        foreach (var handler in Live<IUiPointerDrag>(press.DragTaker))
        {
            handler.PointerDrag(e);
        }
    }

    private void Release(Device device, PointerEvent pointer)
    {
        if (!presses.Remove(pointer.PointerId, out var press))
        {
            return;
        }
        var e = new UiPointerEvent(pointer.PointerId, pointer.Position, press.Start, pointer.Position - press.Last);
        if (press.PressTaker is null)
        {
            return;
        }
        foreach (var handler in Live<IUiPointerUp>(press.PressTaker))
        {
            handler.PointerUp(e);
        }
        if (press.ClickCancelled)
        {
            return;
        }
        var hit = HitTest(device, pointer.Position);
        var overTaker = FirstAbove(hit, static o => Has<IUiPointerDown>(o) || Has<IUiPointerUp>(o) || Has<IUiClick>(o));
        if (overTaker == press.PressTaker)
        {
            foreach (var handler in Live<IUiClick>(press.PressTaker))
            {
                handler.Click(e);
            }
        }
    }

    /// <summary>The object of the topmost pointer-blocking graphic under a screen point, or null.</summary>
    internal static SceneObject? HitTest(Device device, Vector2 point)
    {
        var items = UiTree.Collect(device);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.IsOutlineCopy && item.Graphic.BlocksPointer && item.Clip.Contains(point) && item.ScreenRect.Contains(point))
            {
                return item.Graphic.SceneObject;
            }
        }
        return null;
    }

    private static SceneObject? FirstAbove(SceneObject? start, Func<SceneObject, bool> test)
    {
        for (var node = start?.Transform; node is not null; node = node.Parent)
        {
            if (test(node.SceneObject))
            {
                return node.SceneObject;
            }
        }
        return null;
    }

    private static IEnumerable<T> HandlersAbove<T>(SceneObject? start) where T : class
    {
        var owner = FirstAbove(start, Has<T>);
        return Live<T>(owner);
    }

    private static bool Has<T>(SceneObject sceneObject) where T : class => Live<T>(sceneObject).Any();

    private static IEnumerable<T> Live<T>(SceneObject? sceneObject) where T : class
    {
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            yield break;
        }
        foreach (var handler in sceneObject.GetComponents<T>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: true })
            {
                yield return handler;
            }
        }
    }

    private sealed class Press(SceneObject? pressTaker, SceneObject? dragTaker, Vector2 start)
    {
        public SceneObject? PressTaker { get; } = pressTaker;
        public SceneObject? DragTaker { get; } = dragTaker;
        public Vector2 Start { get; } = start;
        public Vector2 Last { get; set; } = start;
        public bool Dragging { get; set; }
        public bool ClickCancelled { get; set; }
    }
}
