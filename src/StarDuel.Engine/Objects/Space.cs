namespace StarDuel.Engine.Objects;

/// <summary>Which axes a translation is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes (its rotation applied, not its scale).</summary>
    Self,
    World,
}
