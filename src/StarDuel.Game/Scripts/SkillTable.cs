namespace StarDuel.Game.Scripts;

/// <summary>Skill names and cooldowns by skill index ("SkillType"): 0 stun wave, 1 shield, 2 nova blast, 3 seeker missile.</summary>
public static class SkillTable
{
    public const int StunWave = 0;
    public const int Shield = 1;
    public const int NovaBlast = 2;
    public const int SeekerMissile = 3;

    private static readonly (string Name, float Cooldown)[] rows =
    [
        ("STUN", 12),
        ("SHIELD", 20),
        ("NOVA", 15),
        ("SEEKER", 10),
    ];

    /// <summary>The name and cooldown (seconds) of a skill; false for an index outside 0 to 3.</summary>
    public static bool TryGet(int skillIndex, out string name, out float cooldown)
    {
        bool known = skillIndex >= 0 && skillIndex < rows.Length;
        (name, cooldown) = known ? rows[skillIndex] : ("", 0f);
        return known;
    }
}
