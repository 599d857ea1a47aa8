namespace StarDuel.Game.Scripts;

// The ship's remote calls; their names and argument types are part of the network protocol.
// GAP: bodies land with the room client's remote calls.
public sealed partial class PlayerController
{
    public void TakeDamage(float damage, int killerId) { }

    public void PlayHitEffectsRPC(float damage) { }

    public void PlayShieldHitRPC() { }

    public void OnPlayerDiedRPC(int killerId) { }

    public void OnPlayerRespawnedRPC() { }

    public void ActivateShieldRPC() { }

    public void ApplyStunRPC() { }

    public void ApplySlowRPC() { }

    public void RemoveSlowRPC() { }

    public void SetEnergyOverloadRPC(bool active) { }
}
