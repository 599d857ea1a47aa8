using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts;

/// <summary>Removes a short-lived effect object <see cref="lifetime"/> seconds after its first frame.</summary>
public sealed class DestroyAfterSeconds : Behaviour
{
    public float lifetime = 1;

    protected override void OnStart() => Destroy(SceneObject, lifetime);
}
