namespace StarDuel.Engine.UI;

/// <summary>Multiplies the alpha of every graphic on its object and below by <see cref="Alpha"/> (clamped to 0..1); nested groups multiply.</summary>
public sealed class UiAlphaGroup : Objects.Component
{
    private float alpha = 1;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
