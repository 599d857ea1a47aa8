using System.Globalization;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Data;

namespace StarDuel.Game.Scripts.Managers;

// The ship and skill catalogs, the equipped ship's card, the hangar's card with its buy / equip button, the
// skill card, the purchase of a ship with coins, and the profile answers that fill them at start-up.
public sealed partial class LobbyManager
{
    private const string CoinPrefix = "Kelvarite Coins : ";

    private static readonly Color BuyColour = new(0.8f, 0.6f, 0.1f, 1);
    private static readonly Color EquippedColour = new(0.5f, 0.5f, 0.5f, 1);
    private static readonly Color EquipColour = new(0.2f, 0.6f, 0.3f, 1);
    private static readonly Color InstallColour = new(0.3f, 0.6f, 0.9f, 1);
    private static readonly Color Opaque = new(1, 1, 1, 1);

    /// <summary>True from a purchase's click to its end: one purchase at a time, so a second click cannot start another.</summary>
    private bool purchaseRunning;

    /// <summary>Browses ship <paramref name="index"/> on the hangar's card (an index outside the catalog draws nothing).</summary>
    public void SelectShip(int index)
    {
        selectedShipIndex = index;
        UpdateInventoryDisplay(index);
    }

    /// <summary>Equips the browsed ship when it is owned, else buys it.</summary>
    public void OnInventoryActionClicked()
    {
        int index = selectedShipIndex;
        if (!IsShip(index))
        {
            return;
        }
        if (unlockedShips.Contains(index))
        {
            equippedShipIndex = index;
            Profile?.SaveSelectedShip(index);
            UpdateShipDisplay(equippedShipIndex);
            UpdateInventoryActionButton(index);
        }
        else if (Profile is { } profile && !purchaseRunning)
        {
            Purchase(profile, index, ships[index]);
        }
    }

    public void SelectSkill(int index)
    {
        if (IsSkill(index))
        {
            selectedSkillIndex = index;
            UpdateSkillDisplay(index);
        }
    }

    /// <summary>Equips the browsed skill (skills are free). A browsed index outside the catalog (a stored one) installs nothing.</summary>
    public void OnInstallSkillClicked()
    {
        if (!IsSkill(selectedSkillIndex))
        {
            return;
        }
        equippedSkillIndex = selectedSkillIndex;
        Profile?.SaveSelectedSkill(equippedSkillIndex);
        UpdateSkillDisplay(equippedSkillIndex);
        UpdateStatus("Installed " + skills[equippedSkillIndex].name + " Skill!");
    }

    private static ShipData[] ShipCatalog() =>
    [
        new("Nebula Ghost", 70, 0.8f, 7.5f, "STUN", 0, "Images/ship1"),
        new("Comet Crusher", 90, 1.0f, 5.0f, "SHIELD", 2800, "Images/ship2"),
        new("Stellar Striker", 55, 1.5f, 9.0f, "NOVA", 3089, "Images/ship3"),
    ];

    private static SkillData[] SkillCatalog() =>
    [
        new("STUN", "Paralyze wave\nCooldown 12 sec", "Images/icon_stun"),
        new("SHIELD", "Invincibility Bubble\nCooldown 20 sec", "Images/icon_shield"),
        new("NOVA", "AoE Explosion\nCooldown 15 sec", "Images/icon_nova"),
        new("SEEKER", "Homing Missile\nCooldown 10 sec", "Images/icon_seeker"),
    ];

    /// <summary>Starts the coin, owned-ships (then equipped-ship) and skill reads; without a profile service says so instead.</summary>
    private void StartProfileReads()
    {
        if (Profile is not { } profile)
        {
            UpdateStatus("Failed to load user data!");
            return;
        }
        SetText(playerNameText, "Player\n" + profile.GetUsername());
        profile.GetCoinBalance(ShowCoins);
        profile.GetUnlockedShips(owned =>
        {
            unlockedShips = owned;
            profile.GetSelectedShip(OnSelectedShip);
        });
        profile.GetSelectedSkill(OnSelectedSkill);
    }

    private void ShowCoins(int balance) => SetText(coinText, CoinPrefix + balance.ToString(CultureInfo.InvariantCulture));

    // Stored indices are taken over as they are; one outside the catalog draws no card (and is never published, see matchmaking).
    private void OnSelectedShip(int index)
    {
        equippedShipIndex = index;
        selectedShipIndex = index;
        UpdateShipDisplay(index);
    }

    private void OnSelectedSkill(int index)
    {
        equippedSkillIndex = index;
        selectedSkillIndex = index;
        UpdateSkillDisplay(index);
    }

    /// <summary>
    /// Buys ship <paramref name="index"/> in one transaction of the profile service: the balance and the owned
    /// ships change together or not at all. A purchase that fails, or never answers within the connection's
    /// time-out, gives the button back for the browsed ship without a message.
    /// </summary>
    private void Purchase(ProfileManager profile, int index, ShipData ship)
    {
        purchaseRunning = true;
        SetInteractable(inventoryActionButton, false);
        profile.PurchaseShip(index, ship.price, result =>
        {
            purchaseRunning = false;
            switch (result.End)
            {
                case PurchaseEnd.Owned:
                    if (!unlockedShips.Contains(index))
                    {
                        unlockedShips.Add(index);
                    }
                    UpdateInventoryActionButton(index);
                    ShowCoins(result.Balance);
                    UpdateStatus("Purchased " + ship.name + "!");
                    break;
                case PurchaseEnd.NotEnoughCoins:
                    UpdateStatus("Not enough coins!");
                    SetInteractable(inventoryActionButton, true);
                    break;
                default:
                    // The card may show another ship by now; its button is the one to give back.
                    UpdateInventoryActionButton(IsShip(selectedShipIndex) ? selectedShipIndex : index);
                    break;
            }
        });
    }

    private void UpdateShipDisplay(int index) =>
        DrawShipCard(index, shipNameText, shipHPText, shipATKText, shipSPDText, shipSkillText, shipImage);

    private void UpdateInventoryDisplay(int index)
    {
        if (DrawShipCard(index, inventoryShipName, inventoryShipHP, inventoryShipATK, inventoryShipSPD, inventoryShipSkill, inventoryShipImage))
        {
            UpdateInventoryActionButton(index);
        }
    }

    /// <summary>Draws one ship card; false (nothing drawn) for an index outside the catalog.</summary>
    private bool DrawShipCard(int index, UiLabel? name, UiLabel? hp, UiLabel? atk, UiLabel? spd, UiLabel? skill, UiImage? picture)
    {
        if (!IsShip(index))
        {
            return false;
        }
        var ship = ships[index];
        SetText(name, ship.name);
        SetText(hp, "HP: " + ship.hp.ToString(CultureInfo.InvariantCulture));
        SetText(atk, "ATK: " + Number(ship.atk));
        SetText(spd, "SPD: " + Number(ship.spd));
        SetText(skill, "");
        ShowSprite(picture, ship.spritePath);
        return true;
    }

    private void UpdateInventoryActionButton(int index)
    {
        if (!inventoryActionButton.IsAlive() || !IsShip(index))
        {
            return;
        }
        if (!inventoryActionText.IsAlive())
        {
            inventoryActionText = inventoryActionButton.Label;
        }
        var (interactable, colour, caption) = !unlockedShips.Contains(index)
            ? (true, BuyColour, "Buy (" + ships[index].price.ToString(CultureInfo.InvariantCulture) + ")")
            : index == equippedShipIndex
                ? (false, EquippedColour, "Equipped")
                : (true, EquipColour, "Equip");
        StyleButton(inventoryActionButton, interactable, colour, inventoryActionText, caption);
    }

    private void UpdateSkillDisplay(int index)
    {
        if (!IsSkill(index))
        {
            return;
        }
        var skill = skills[index];
        SetText(skillDescText, skill.name + " - " + skill.description);
        if (!installSkillButton.IsAlive())
        {
            return;
        }
        if (!installSkillText.IsAlive())
        {
            installSkillText = installSkillButton.Label;
        }
        bool installed = index == equippedSkillIndex;
        StyleButton(installSkillButton, !installed, installed ? EquippedColour : InstallColour, installSkillText, installed ? "Installed" : "Install");
    }

    private static void StyleButton(UiPushButton button, bool interactable, Color colour, UiLabel? caption, string text)
    {
        button.Interactable = interactable;
        if (button.Image is { } image)
        {
            image.Color = colour;
        }
        SetText(caption, text);
    }

    /// <summary>Shows the sprite at <paramref name="path"/> in opaque white; a missing sprite leaves the picture as it was.</summary>
    private void ShowSprite(UiImage? picture, string path)
    {
        if (picture.IsAlive() && Device.Resources.Load<Sprite>(path) is { } sprite)
        {
            picture.Sprite = sprite;
            picture.Color = Opaque;
        }
    }

    private static void SetInteractable(UiPushButton? button, bool on)
    {
        if (button.IsAlive())
        {
            button.Interactable = on;
        }
    }

    /// <summary>A float in its shortest decimal form, without trailing zeros, whatever the machine's culture (0.8, 1, 7.5).</summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private bool IsShip(int index) => index >= 0 && index < ships.Length;

    private bool IsSkill(int index) => index >= 0 && index < skills.Length;
}
