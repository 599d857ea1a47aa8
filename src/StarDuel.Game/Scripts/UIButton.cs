using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;

namespace StarDuel.Game.Scripts;

/// <summary>
/// A hold button that enters itself by name in a registry shared by the whole game (one per device), so
/// firing can ask whether "Fire" is held without a reference to the button. A later button under the same
/// name replaces the earlier one; destroying any button removes the entry under its name.
/// </summary>
public sealed class UIButton : Behaviour, IUiPointerDown, IUiPointerUp
{
    private static readonly DeviceLocal<Dictionary<string, UIButton>> allButtons = new(() => []);

    /// <summary>Registry key of this button; set before the button is created (inside its build).</summary>
    public string buttonName = "Fire";

    /// <summary>True between pointer down and pointer up.</summary>
    public bool isPressed;

    /// <summary>True when a live button is registered under <paramref name="name"/> and is held.</summary>
    public static bool IsPressed(string name) =>
        allButtons.Value.TryGetValue(name, out var button) && button.isPressed;

    public void PointerDown(UiPointerEvent e) => isPressed = true;

    public void PointerUp(UiPointerEvent e) => isPressed = false;

    protected override void OnCreate() => allButtons.Value[buttonName] = this;

    protected override void OnDestroy() => allButtons.Value.Remove(buttonName);
}
