namespace StarDuel.Game.Scripts.Managers;

/// <summary>One skill of the lobby's catalog: its display name, a two-line description and its icon's resource path.</summary>
[Serializable]
public sealed class SkillData
{
    public string name;
    public string description;

    /// <summary>Never read by the lobby; the battle builds the same paths itself.</summary>
    public string iconPath;

    public SkillData(string name, string description, string iconPath)
    {
        this.name = name;
        this.description = description;
        this.iconPath = iconPath;
    }
}
