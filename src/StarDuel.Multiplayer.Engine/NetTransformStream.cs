using System.Numerics;
using StarDuel.Engine.Objects;

namespace StarDuel.Multiplayer;

/// <summary>
/// Streams its object's world position (and, when <see cref="streamRotation"/> is set, its rotation) from
/// the owner to the other copies, for objects whose motion only the owner computes. The other copies
/// ease toward each received placement; the first one is taken at once. The network view must observe
/// this component (<see cref="NetView.Observe"/>).
/// </summary>
public sealed class NetTransformStream : Behaviour, IStateStreamed
{
    /// <summary>Whether the rotation travels too.</summary>
    public bool streamRotation = true;

    /// <summary>How quickly other copies close the gap to the streamed placement, per second.</summary>
    public float smoothing = 15f;

    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private bool hasTarget;
    private NetView? view;

    public void ExchangeState(StateStream stream)
    {
        if (stream.IsWriter)
        {
            stream.Write(Transform.Position);
            if (streamRotation)
            {
                stream.Write(Transform.Rotation);
            }
            return;
        }
        targetPosition = stream.Read(Transform.Position);
        if (streamRotation)
        {
            targetRotation = stream.Read(Transform.Rotation);
        }
        if (!hasTarget)
        {
            hasTarget = true;
            Transform.Position = targetPosition;
            if (streamRotation)
            {
                Transform.Rotation = targetRotation;
            }
        }
    }

    protected override void OnUpdate()
    {
        view ??= GetComponent<NetView>();
        if (!hasTarget || view is null || view.IsOwnedLocally)
        {
            return;
        }
        float t = 1f - MathF.Exp(-smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, t);
        if (streamRotation)
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, t);
        }
    }
}
