/*
 * Drives the lobby's inventory screens as a player would and compares the texts, button states and
 * stored profile. With a cloud, a test signs a device in, stores profile values, and only then
 * opens the lobby, which reads them at start-up; AwaitProfileAnswers marks the point where the
 * texts can be trusted to show them. Without a cloud the same screens run on their defaults: ship
 * 0 owned and equipped, skill 0 installed. Browsing, buying and equipping are separate steps, and
 * the tests check that none implies the next.
 */
using System.Globalization;
using StarDuel.Engine.Maths;
using StarDuel.Game.Contract;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

public class ShopTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    /// <summary>
    /// The tint expected on a button that is disabled because its ship is equipped or its skill
    /// installed.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    [Fact]
    public void The_start_up_shows_the_stored_name_coins_ship_and_skill_and_publishes_them_for_matchmaking()
    {
        using var lobby = new LobbyDevices(cloud);
        var device = lobby.Add("A", signedIn: true);
        lobby.Store(device, "unlocked_ships", "0,1");
        lobby.Store(device, "selected_ship", 1);
        lobby.Store(device, "selected_skill", 2);
        lobby.Store(device, "coin_balance", 1234);
        var m = lobby.Lobby(device);

        lobby.AwaitProfileAnswers(device);
        // The guest name differs from run to run, so its pattern is checked first and the label is
        // then compared with the live nickname.
        string name = Client(device).Nickname;
        Assert.Matches("^Guest_[0-9]{4}$", name);
        Assert.Equal("Player\n" + name, m.playerNameText!.Text);
        Assert.Equal("Kelvarite Coins : 1234", m.coinText!.Text);
        // These are the hangar's own figures for ship 1, not the battle stats, where the same ship
        // type has 180 hit points.
        Assert.Equal(["HP: 90", "ATK: 1", "SPD: 5", ""], [m.shipHPText!.Text, m.shipATKText!.Text, m.shipSPDText!.Text, m.shipSkillText!.Text]);
        Assert.Equal("NOVA - AoE Explosion\nCooldown 15 sec", m.skillDescText!.Text);
        Assert.False(m.installSkillButton!.Interactable);
        Assert.Equal(Grey, m.installSkillButton.Image!.Color);

        // The browsed ship is the equipped one: its card reads "Equipped".
        On(device, m.ShowInventoryPanel);
        Assert.Equal(["Comet Crusher", "Equipped"], [m.inventoryShipName!.Text, m.inventoryActionText!.Text]);
        Assert.False(m.inventoryActionButton!.Interactable);

        lobby.Until(() => m.playButton!.Interactable, "the lobby");
        On(device, m.ShowMainPanel);
        Click(m.playButton);
        // The equipped ship and installed skill are read from the local member right after the
        // Play click, so they must be published within it.
        Assert.Equal(1, Client(device).LocalMember.Properties[PropertyKeys.ShipType]);
        Assert.Equal(2, Client(device).LocalMember.Properties[PropertyKeys.SkillType]);
    }

    /// <summary>
    /// The price is 2800: an equal balance is enough and leaves 0, while one coin less is refused
    /// and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2800, true)]
    [InlineData(2799, false)]
    public void A_ship_is_bought_when_the_balance_covers_its_price_and_is_equipped_only_on_request(int balance, bool bought)
    {
        using var lobby = new LobbyDevices(cloud);
        var device = lobby.Add("A", signedIn: true);
        lobby.Store(device, "coin_balance", balance);
        var m = lobby.Lobby(device);
        lobby.AwaitProfileAnswers(device);
        // The connection's progress shares the status line: it has settled before the purchase writes its own.
        lobby.Until(() => m.playButton!.Interactable, "the lobby");
        Assert.Equal("Kelvarite Coins : " + balance, m.coinText!.Text);
        On(device, () => { m.ShowInventoryPanel(); m.SelectShip(1); });
        Assert.Equal("Buy (2800)", m.inventoryActionText!.Text);

        Click(m.inventoryActionButton);
        // The button is locked within the click itself and comes back only with the purchase's
        // answer, so a second click cannot land in between.
        Assert.False(m.inventoryActionButton!.Interactable);
        string expected = bought ? "Purchased Comet Crusher!" : "Not enough coins!";
        lobby.Until(() => m.statusText!.Text == expected, expected);

        Assert.True(m.inventoryActionButton.Interactable);
        Assert.Equal(bought ? "Equip" : "Buy (2800)", m.inventoryActionText.Text);
        Assert.Equal("Kelvarite Coins : " + (bought ? 0 : balance), m.coinText!.Text);
        Assert.Equal(bought ? 0 : balance, Convert.ToInt32(lobby.Stored(device, "coin_balance"), CultureInfo.InvariantCulture));
        Assert.Equal(bought ? "0,1" : "0", lobby.Stored(device, "unlocked_ships"));
        // This label shows the equipped ship, not the browsed one: it stays on ship 0 after the
        // purchase and changes only with the second click below.
        Assert.Equal("Nebula Ghost", m.shipNameText!.Text);

        if (bought)
        {
            Click(m.inventoryActionButton);
            Assert.Equal(["Equipped", "Comet Crusher"], [m.inventoryActionText.Text, m.shipNameText.Text]);
            Assert.False(m.inventoryActionButton.Interactable);
            Assert.Equal(Grey, m.inventoryActionButton.Image!.Color);
            lobby.Until(() => Convert.ToInt32(lobby.Stored(device, "selected_ship"), CultureInfo.InvariantCulture) == 1, "the saved ship");
        }
    }

    [Fact]
    public void A_ship_missing_from_the_owned_list_is_for_sale_and_a_second_buy_waits_for_the_first()
    {
        using var lobby = new LobbyDevices(cloud);
        var device = lobby.Add("A", signedIn: true);
        // The list names ship 2 alone, so even ship 0 is not owned; its price is 0, hence the "Buy
        // (0)" caption.
        lobby.Store(device, "unlocked_ships", "2");
        lobby.Store(device, "coin_balance", 3000);
        var m = lobby.Lobby(device);
        lobby.AwaitProfileAnswers(device);
        lobby.Until(() => m.playButton!.Interactable, "the lobby");
        On(device, m.ShowInventoryPanel);
        Assert.Equal("Buy (0)", m.inventoryActionText!.Text);

        // Browsing redraws the button, but a second purchase cannot start before the first has ended.
        Click(m.inventoryActionButton);
        // The handler is called directly, bypassing the button's locked state, while ship 1 is
        // browsed and affordable: 3000 coins cover its 2800. If this second purchase started, the
        // balance would fall to 200 and the list would gain a 1.
        On(device, () => { m.SelectShip(1); m.OnInventoryActionClicked(); m.SelectShip(0); });
        lobby.Until(() => m.statusText!.Text == "Purchased Nebula Ghost!", "the purchase");
        // Gives a wrongly started second purchase time to reach the store before it is checked.
        lobby.Harness.RunFor(1);
        Assert.Equal(3000, Convert.ToInt32(lobby.Stored(device, "coin_balance"), CultureInfo.InvariantCulture));
        Assert.Equal("2,0", lobby.Stored(device, "unlocked_ships"));
        Assert.Equal("Kelvarite Coins : 3000", m.coinText!.Text);
    }

    [Fact]
    public void Installing_a_skill_saves_it_and_a_stored_skill_outside_the_catalog_is_neither_installed_nor_published()
    {
        using var lobby = new LobbyDevices(cloud);
        var device = lobby.Add("A", signedIn: true);
        lobby.Store(device, "selected_skill", 9);
        lobby.Store(device, "selected_ship", 7);
        // Ship 7 is stored as owned, so only its absence from the catalog can keep it from being
        // used.
        lobby.Store(device, "unlocked_ships", "0,7");
        var m = lobby.Lobby(device);
        lobby.AwaitProfileAnswers(device);

        // Nothing draws for the stored indices, installing is refused and the battle gets indices it knows.
        Assert.Equal("Nebula Ghost", m.shipNameText!.Text);
        On(device, m.OnInstallSkillClicked);
        Assert.NotEqual("Installed", m.installSkillText!.Text);
        // A successful install reports "Installed ... Skill!", so the ending alone tells whether
        // one happened.
        Assert.DoesNotContain("Skill!", m.statusText!.Text);
        lobby.Until(() => m.playButton!.Interactable, "the lobby");
        On(device, m.OnPlayButtonClicked);
        // Out-of-range choices are published as index 0 for both, not as the stored 7 and 9.
        Assert.Equal(0, Client(device).LocalMember.Properties[PropertyKeys.ShipType]);
        Assert.Equal(0, Client(device).LocalMember.Properties[PropertyKeys.SkillType]);

        On(device, () => { m.ShowInventoryPanel(); m.SelectSkill(3); });
        Assert.Equal(["Install", "SEEKER - Homing Missile\nCooldown 10 sec"], [m.installSkillText.Text, m.skillDescText!.Text]);
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1), m.installSkillButton!.Image!.Color);
        Click(m.installSkillButton);
        Assert.Equal("Installed SEEKER Skill!", m.statusText!.Text);
        Assert.Equal("Installed", m.installSkillText.Text);
        Assert.False(m.installSkillButton.Interactable);
        lobby.Until(() => Convert.ToInt32(lobby.Stored(device, "selected_skill"), CultureInfo.InvariantCulture) == 3, "the saved skill");
    }

    /// <summary>
    /// On the default profile only ship 0 is owned, and it is equipped; the other two offer their
    /// price.
    /// </summary>
    [Theory]
    [InlineData(0, "Nebula Ghost", "HP: 70", "ATK: 0.8", "SPD: 7.5", "Equipped")]
    [InlineData(1, "Comet Crusher", "HP: 90", "ATK: 1", "SPD: 5", "Buy (2800)")]
    [InlineData(2, "Stellar Striker", "HP: 55", "ATK: 1.5", "SPD: 9", "Buy (3089)")]
    public void The_hangar_card_shows_each_ship_of_the_catalog(int index, string name, string hp, string atk, string spd, string caption)
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var m = lobby.Lobby(device);
        On(device, () => { m.ShowInventoryPanel(); m.SelectShip(index); });
        Assert.Equal([name, hp, atk, spd, "", caption],
            [m.inventoryShipName!.Text, m.inventoryShipHP!.Text, m.inventoryShipATK!.Text, m.inventoryShipSPD!.Text, m.inventoryShipSkill!.Text, m.inventoryActionText!.Text]);
        // Ship indices start at 0 and image names at 1, so ship 0 uses "Images/ship1".
        Assert.Equal(device.Resources.Load<Engine.Rendering.Sprite>("Images/ship" + (index + 1)), m.inventoryShipImage!.Sprite);
    }

    [Theory]
    [InlineData(0, "STUN - Paralyze wave\nCooldown 12 sec")]
    [InlineData(1, "SHIELD - Invincibility Bubble\nCooldown 20 sec")]
    [InlineData(2, "NOVA - AoE Explosion\nCooldown 15 sec")]
    [InlineData(3, "SEEKER - Homing Missile\nCooldown 10 sec")]
    public void The_skill_card_shows_each_skill_of_the_catalog(int index, string description)
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var m = lobby.Lobby(device);
        On(device, () => { m.ShowInventoryPanel(); m.SelectSkill(index); });
        Assert.Equal(description, m.skillDescText!.Text);
        // Skill 0 counts as installed when no choice has been stored.
        Assert.Equal(index == 0 ? "Installed" : "Install", m.installSkillText!.Text);
    }

    [Fact]
    public void Without_a_profile_service_equipping_works_locally_and_buying_does_nothing()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var m = lobby.Lobby(device);
        On(device, () => { m.ShowInventoryPanel(); m.SelectShip(2); });
        // No wait follows the click: with no service to ask, the button must still be usable and
        // show the price when the click returns.
        Click(m.inventoryActionButton);
        Assert.Equal("Buy (3089)", m.inventoryActionText!.Text);
        Assert.True(m.inventoryActionButton!.Interactable);

        // A skill needs no purchase, so installing works without the service. Ship 0 still reads
        // "Equipped", which shows that the attempt to buy ship 2 did not change the equipped ship.
        On(device, () => { m.SelectShip(0); m.SelectSkill(1); m.OnInstallSkillClicked(); });
        Assert.Equal("Installed SHIELD Skill!", m.statusText!.Text);
        Assert.Equal("Equipped", m.inventoryActionText.Text);
    }
}
