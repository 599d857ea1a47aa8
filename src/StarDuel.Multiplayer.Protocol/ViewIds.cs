namespace StarDuel.Multiplayer.Protocol;

/// <summary>
/// Network view ids are allocated in blocks: the member holding block b owns b × <see cref="PerBlock"/> + 1
/// up to (b + 1) × <see cref="PerBlock"/> − 1, so a creator can use an id at once without asking the
/// server, and the server can tell from an id alone whose block it is in. Blocks are separate from member
/// numbers: numbers only grow, while a block is handed out again once nobody and nothing uses it.
/// </summary>
internal static class ViewIds
{
    public const int PerBlock = 100_000;

    /// <summary>The highest block whose ids still fit a 32-bit id.</summary>
    public const int MaxBlock = int.MaxValue / PerBlock - 1;

    public static int BlockOf(int viewId) => viewId / PerBlock;

    public static bool IsInBlock(int viewId, int block) =>
        viewId > 0 && viewId % PerBlock != 0 && BlockOf(viewId) == block;
}
