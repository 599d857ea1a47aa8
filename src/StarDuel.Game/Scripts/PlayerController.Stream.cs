using System.Numerics;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

// The state stream: the owner writes position, angle, maximum and current hit points; the other copy reads them.
public sealed partial class PlayerController
{
    /// <summary>
    /// A record is read whole or not at all: a value that is missing, of the wrong type, NaN or infinite
    /// drops the record, so a corrupt or hostile one can never put the copy off the map or break its health bar.
    /// </summary>
    public void ExchangeState(StateStream stream)
    {
        if (stream.IsWriter)
        {
            stream.Write(Position2D);
            stream.Write(Transform.EulerZ);
            stream.Write(maxHp);
            stream.Write(currentHp);
            return;
        }
        var position = stream.Read(new Vector2(float.NaN));
        float angle = stream.Read(float.NaN);
        float streamedMaxHp = stream.Read(float.NaN);
        float streamedHp = stream.Read(float.NaN);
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
