using System.Numerics;

namespace StarDuel.Game.Scripts;

// The state stream: the owner writes position, angle, maximum and current hit points; the other copy reads them.
public sealed partial class PlayerController
{
    /// <summary>
    /// Takes one record on the other copy. A record holding a NaN or infinite value is dropped whole, so a
    /// hostile or corrupt record can never put the copy off the map or break its health bar.
    /// </summary>
    private void ReadState(Vector2 position, float angle, float streamedMaxHp, float streamedHp)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(angle) ||
            !float.IsFinite(streamedMaxHp) || !float.IsFinite(streamedHp))
        {
            return;
        }
        networkPosition = position;
        networkRotation = angle;
        maxHp = streamedMaxHp;
        currentHp = streamedHp;
    }
}
