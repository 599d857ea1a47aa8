namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// One ship of the lobby's catalog, as its cards show it. The numbers are for the lobby only: the battle
/// takes its ship statistics from its own table by ship index.
/// </summary>
[Serializable]
public sealed class ShipData
{
    public string name;
    public int hp;
    public float atk;
    public float spd;

    /// <summary>The ship's skill name; carried in the catalog, never shown.</summary>
    public string skill;

    /// <summary>Price in coins.</summary>
    public int price;

    /// <summary>Resource path of the ship's picture.</summary>
    public string spritePath;

    public ShipData(string name, int hp, float atk, float spd, string skill, int price, string spritePath)
    {
        this.name = name;
        this.hp = hp;
        this.atk = atk;
        this.spd = spd;
        this.skill = skill;
        this.price = price;
        this.spritePath = spritePath;
    }
}
